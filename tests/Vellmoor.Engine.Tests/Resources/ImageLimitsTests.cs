/*
 * Checks that images with oversized dimensions, too many scans or a wrong format are refused by
 * Texture2D.Decode, which throws, and by LoadImage, which returns false and keeps the reason in
 * LastLoadError. Each row of Refused names a case of Fixture, which builds the bytes, and a
 * fragment the error must contain. A second test decodes small ordinary pictures, so that refusing
 * everything would not pass.
 */
using System.Buffers.Binary;

namespace Vellmoor.Engine.Tests.Resources;

/// <summary>
/// Crafted images are refused from their header before any decoding, with the asset named: a small file announcing a
/// 23170×23170 picture once took 4 GB, a JPEG repeating its last scan a thousand times minutes of the main thread.
/// </summary>
public sealed class ImageLimitsTests
{
    /// <summary>
    /// The first value must match a case in Fixture, which throws for an unknown name. 23170×23170
    /// is 536848900 pixels, about eight times the limit of 67108864.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "huge-png", "23170×23170, more than the 67108864 pixels" },
        { "huge-jpeg", "65535×65535, more than the 67108864 pixels" },
        { "scans", "more than 100 scans" },
        { "gif", "not a PNG or JPEG image" },
        { "headless-png", "a PNG image without its header" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_crafted_image_is_refused_by_every_decoder_with_the_reason_and_the_asset_named(string fixture, string reason)
    {
        var bytes = Fixture(fixture);
        var texture = new Texture2D(1, 1);

        // The name ends in .png for the JPEG fixtures too, so their expected reasons are reached
        // only if the format is told from the bytes.
        var error = Assert.Throws<InvalidDataException>(() => Texture2D.Decode("UI/Common/" + fixture + ".png", bytes));
        var loaded = texture.LoadImage(bytes);

        Assert.StartsWith($"UI/Common/{fixture}.png: ", error.Message);
        Assert.Contains(reason, error.Message);
        Assert.False(loaded);
        Assert.Contains(reason, texture.LastLoadError);
        // A refused load leaves the texture at the size it had before.
        Assert.Equal((1, 1), (texture.Width, texture.Height));
    }

    [Fact]
    public void Ordinary_pictures_within_the_limits_decode()
    {
        var png = Texture2D.Decode("a.png", TestPng.Encode(3, 2, (_, _) => (1, 2, 3, 255)));
        var jpeg = Texture2D.Decode("b.jpg", new Texture2D(4, 4, TextureFormat.RGB24).EncodeToJPG());

        Assert.Equal((3, 2), (png.Width, png.Height));
        Assert.Equal((4, 4), (jpeg.Width, jpeg.Height));
    }

    private static byte[] Fixture(string name)
    {
        switch (name)
        {
            case "huge-png": return TestPng.Huge();
            case "huge-jpeg":
            {
                var jpeg = new Texture2D(8, 8, TextureFormat.RGB24).EncodeToJPG();
                var frame = FindMarker(jpeg, 0xC0);
                // In a JPEG frame header the marker, the length and the precision take five bytes;
                // the height follows at offset 5 and the width at 7, both big-endian.
                BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(frame + 5), 65535);
                BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(frame + 7), 65535);
                return jpeg;
            }
            case "scans":
            {
                // The picture's scan, repeated before the end marker: each is decoded again.
                var jpeg = new Texture2D(8, 8, TextureFormat.RGB24).EncodeToJPG();
                var scan = FindMarker(jpeg, 0xDA);
                var body = jpeg.AsSpan(scan, jpeg.Length - 2 - scan).ToArray();
                var repeated = new MemoryStream();
                repeated.Write(jpeg, 0, jpeg.Length - 2);
                // With the scan already in the picture this makes 1001, well over the limit of
                // 100.
                for (var i = 0; i < 1000; i++) repeated.Write(body);
                repeated.Write([0xFF, 0xD9]);
                return repeated.ToArray();
            }
            case "gif": return "GIF89a\x01\x00\x01\x00\x00\x00\x00;"u8.ToArray();
            case "headless-png": return [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 0];
            default: throw new ArgumentException(name);
        }
    }

    /// <summary>
    /// Gives the index of the 0xFF byte, not of the marker code after it. The search starts at 2 to
    /// skip the start-of-image marker.
    /// </summary>
    private static int FindMarker(byte[] jpeg, byte marker)
    {
        for (var i = 2; i + 1 < jpeg.Length; i++)
            if (jpeg[i] == 0xFF && jpeg[i + 1] == marker) return i;
        throw new InvalidDataException($"no marker {marker:X2}");
    }
}
