using StbImageSharp;

namespace Vellmoor.Engine.Tests.Rendering;

public sealed class Texture2DTests
{
    [Theory]
    [InlineData(TextureFormat.RGBA32, 4)]
    [InlineData(TextureFormat.RGB24, 3)]
    [InlineData(TextureFormat.R8, 1)]
    public void Each_format_stores_its_channels_and_reads_back_what_it_keeps(TextureFormat format, int bytesPerPixel)
    {
        var texture = new Texture2D(3, 2, format);
        texture.SetPixel32(2, 1, new Color32(200, 100, 50, 25));

        Assert.Equal(3 * 2 * bytesPerPixel, texture.RawData.Length);
        var expected = format switch
        {
            TextureFormat.RGBA32 => new Color32(200, 100, 50, 25),
            TextureFormat.RGB24 => new Color32(200, 100, 50, 255),
            _ => new Color32(200, 0, 0, 255),
        };
        Assert.Equal(expected, texture.GetPixel32(2, 1));
        Assert.Equal((Color)expected, texture.GetPixels()[5]);
        Assert.Equal(expected, texture.GetPixels32()[5]);
    }

    [Fact]
    public void Pixels_set_as_float_colours_come_back_as_the_nearest_bytes()
    {
        var texture = new Texture2D(2, 1, TextureFormat.RGBA32);
        texture.SetPixels([new Color(1, 0.5f, 0, 1), new Color(0.2f, 0.4f, 0.6f, 0.8f)]);

        Assert.Equal(new Color32(255, 128, 0, 255), texture.GetPixel32(0, 0));
        Assert.Equal(new Color32(51, 102, 153, 204), texture.GetPixel32(1, 0));
        Assert.Throws<ArgumentException>(() => texture.SetPixels(new Color[3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixel(2, 0));
    }

    [Fact]
    public void Resize_gives_a_new_size_and_format_with_cleared_pixels_and_a_new_version()
    {
        var texture = new Texture2D(4, 4, TextureFormat.RGBA32);
        texture.SetPixel(0, 0, Color.Red);
        var version = texture.Version;

        Assert.True(texture.Resize(8, 2, TextureFormat.RGB24, false));

        Assert.Equal((8, 2, TextureFormat.RGB24), (texture.Width, texture.Height, texture.Format));
        Assert.Equal(8 * 2 * 3, texture.RawData.Length);
        Assert.Equal(new Color32(0, 0, 0, 255), texture.GetPixel32(0, 0));
        Assert.NotEqual(version, texture.Version);
    }

    private static Texture2D Gradient(int width, int height, TextureFormat format = TextureFormat.RGB24)
    {
        var texture = new Texture2D(width, height, format);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                texture.SetPixel32(x, y, new Color32((byte)(x * 255 / (width - 1)), (byte)(y * 255 / (height - 1)), 128, (byte)(255 - x)));
        return texture;
    }

    [Theory]
    [InlineData(TextureFormat.RGBA32, ColorComponents.RedGreenBlueAlpha)]
    [InlineData(TextureFormat.RGB24, ColorComponents.RedGreenBlue)]
    [InlineData(TextureFormat.R8, ColorComponents.Grey)]
    public void A_PNG_decodes_to_exactly_the_pixels(TextureFormat format, ColorComponents components)
    {
        var texture = Gradient(40, 30, format);

        var png = texture.EncodeToPNG();
        var decoded = ImageResult.FromMemory(png, components);

        Assert.Equal((40, 30), (decoded.Width, decoded.Height));
        Assert.Equal(texture.RawData, decoded.Data);
    }

    [Fact]
    public void A_JPEG_decodes_to_the_picture_within_its_loss_and_lower_quality_is_smaller()
    {
        var texture = Gradient(160, 90);

        var good = texture.EncodeToJPG(90);
        var poor = texture.EncodeToJPG(40);
        var decoded = ImageResult.FromMemory(good, ColorComponents.RedGreenBlue);

        Assert.Equal((160, 90), (decoded.Width, decoded.Height));
        Assert.Equal(0xFF, good[0]);
        Assert.Equal(0xD8, good[1]);
        var worst = texture.RawData.Zip(decoded.Data, (a, b) => Math.Abs(a - b)).Max();
        Assert.True(worst <= 16, $"a channel is {worst} off");
        Assert.True(poor.Length < good.Length, $"quality 40 gave {poor.Length} bytes, quality 90 {good.Length}");
    }

    [Fact]
    public void An_RGBA_texture_encodes_to_JPEG_without_its_alpha()
    {
        var texture = Gradient(16, 16, TextureFormat.RGBA32);

        var decoded = ImageResult.FromMemory(texture.EncodeToJPG(95), ColorComponents.Default);

        Assert.Equal(ColorComponents.RedGreenBlue, decoded.SourceComp);
    }

    [Fact]
    public void LoadImage_takes_the_size_and_pixels_of_the_image_in_the_texture_s_format()
    {
        var source = Gradient(12, 7, TextureFormat.RGBA32);
        var texture = new Texture2D(2, 2, TextureFormat.RGB24);
        var version = texture.Version;

        Assert.True(texture.LoadImage(source.EncodeToPNG()));

        Assert.Equal((12, 7, TextureFormat.RGB24), (texture.Width, texture.Height, texture.Format));
        Assert.Equal(source.GetPixel32(11, 6) with { A = 255 }, texture.GetPixel32(11, 6));
        Assert.NotEqual(version, texture.Version);
    }

    [Fact]
    public void LoadImage_of_bytes_that_are_no_image_answers_false_and_keeps_the_texture()
    {
        var texture = Gradient(4, 4);
        var before = (byte[])texture.RawData.Clone();

        Assert.False(texture.LoadImage("not an image"u8.ToArray()));
        Assert.False(texture.LoadImage([]));

        Assert.Equal((4, 4), (texture.Width, texture.Height));
        Assert.Equal(before, texture.RawData);
    }

    [Fact]
    public void ReadPixels_places_the_rectangle_at_the_offset_and_cuts_it_to_the_texture()
    {
        using var f = new RenderFixture(RenderFixture.Headless);
        var target = new RenderTarget(8, 8, 0);
        var camera = f.AddCamera("camera", background: Color.Green);
        camera.TargetTexture = target;
        camera.Enabled = false;
        camera.Render();
        var texture = new Texture2D(6, 6, TextureFormat.RGB24);

        RenderTarget.Active = target;
        texture.ReadPixels(new Rect(0, 0, 8, 8), 4, 2);
        RenderTarget.Active = null;

        Assert.Equal(new Color32(0, 0, 0, 255), texture.GetPixel32(3, 2));
        Assert.Equal(new Color32(0, 0, 0, 255), texture.GetPixel32(4, 1));
        Assert.Equal(new Color32(0, 255, 0, 255), texture.GetPixel32(4, 2));
        Assert.Equal(new Color32(0, 255, 0, 255), texture.GetPixel32(5, 5));
    }

    private static byte[] PngOf(int width, int height, Color32 colour)
    {
        var source = new Texture2D(width, height);
        source.SetPixels32([.. Enumerable.Repeat(colour, width * height)]);
        return source.EncodeToPNG();
    }

    private static Texture2D Imported(byte[] file) =>
        (Texture2D)AssetKinds.Import(AssetKind.Texture, new AssetImport("UI/picture.png", file, null!));

    [Fact]
    public void An_imported_texture_has_its_file_s_size_at_once_and_its_pixels_on_first_read()
    {
        var texture = Imported(PngOf(5, 3, new Color32(10, 20, 30, 255)));

        Assert.Equal((5, 3), (texture.Width, texture.Height));
        Assert.Equal(new Color32(10, 20, 30, 255), texture.GetPixel32(4, 2));
        Assert.True(texture.IsReadable);
    }

    [Fact]
    public void An_imported_texture_changed_before_its_first_read_keeps_the_change()
    {
        var texture = Imported(PngOf(5, 3, new Color32(10, 20, 30, 255)));

        Assert.True(texture.LoadImage(PngOf(2, 2, new Color32(200, 0, 0, 255))));

        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Equal(new Color32(200, 0, 0, 255), texture.GetPixel32(1, 1));
    }

    [Fact]
    public void A_file_with_a_sound_header_and_a_broken_body_imports_its_size_reads_empty_with_one_error_and_fails_the_check()
    {
        var file = PngOf(4, 4, new Color32(1, 2, 3, 255));
        // The picture's compressed data, after the signature, the header chunk and the data chunk's length and type.
        var broken = (byte[])file.Clone();
        for (var i = 41; i < broken.Length - 16; i++) broken[i] ^= 0x5A;
        var errors = new List<string>();
        void Listen(string text, string stack, LogKind kind) { if (kind == LogKind.Error) errors.Add(text); }
        Log.MessageReceived += Listen;
        try
        {
            var texture = Imported(broken);

            Assert.Equal((4, 4), (texture.Width, texture.Height));
            Assert.Equal(new Color32(0, 0, 0, 0), texture.GetPixel32(0, 0));
            Assert.Equal(new Color32(0, 0, 0, 0), texture.GetPixel32(3, 3));
            Log.DeliverPending();
        }
        finally { Log.MessageReceived -= Listen; }

        Assert.Contains("UI/picture.png: not a readable PNG or JPEG image", Assert.Single(errors));
        Assert.Throws<InvalidDataException>(() => AssetKinds.ImporterOf(AssetKind.Texture).Validate(new AssetImport("UI/picture.png", broken, null!)));
        Assert.Throws<InvalidDataException>(() => Imported([0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]));
    }
}
