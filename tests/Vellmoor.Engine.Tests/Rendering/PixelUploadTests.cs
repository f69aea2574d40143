/*
 * Checks that pixel rectangles queued on the renderer reach their textures at the next frame, with
 * the right bytes, place and version count. The tests share a pattern: queue a PixelUpload, call
 * Step on the headless host, then read the texture or the screen. The constructor attaches
 * graphics first, because the tests take the renderer from the host's runtime, and xUnit builds a
 * new instance for each test, so no queue carries over.
 */
namespace Vellmoor.Engine.Tests.Rendering;

public sealed class PixelUploadTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly HeadlessBackend _screen;

    public PixelUploadTests() => _screen = _host.AttachGraphics(64, 64);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Repeats four bytes in memory order for each pixel; the upload's layout decides which channel
    /// each byte belongs to.
    /// </summary>
    private static byte[] Fill(int width, int height, byte a, byte b, byte c, byte d)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (a, b, c, d);
        return pixels;
    }

    /// <summary>
    /// The same bytes 10, 20, 30, 255 go in each time. Bgra reads the first as blue, so red becomes
    /// 30; R8 keeps just the first, and its missing channels read as 0 with full alpha.
    /// </summary>
    [Theory]
    [InlineData(PixelLayout.Rgba, TextureFormat.RGBA32, "10,20,30,255")]
    [InlineData(PixelLayout.Bgra, TextureFormat.RGBA32, "30,20,10,255")]
    [InlineData(PixelLayout.Bgra, TextureFormat.RGB24, "30,20,10,255")]
    [InlineData(PixelLayout.Rgba, TextureFormat.R8, "10,0,0,255")]
    public void A_queued_rectangle_lands_in_the_texture_in_its_byte_order_and_nothing_around_it_moves(PixelLayout layout, TextureFormat format, string expected)
    {
        var texture = new Texture2D(8, 8, format);
        var version = texture.Version;

        // From another thread, as a decoder queues it.
        var producer = new Thread(() => _host.Runtime.Renderer!.QueuePixelUpload(new PixelUpload(texture, 2, 3, 4, 2, Fill(4, 2, 10, 20, 30, 255), layout)));
        producer.Start();
        producer.Join();
        // Queueing alone must leave the texture alone. Join guarantees that the upload is already
        // queued when this is checked.
        Assert.Equal(version, texture.Version);
        _host.Step();

        string At(int x, int y) { var c = texture.GetPixel32(x, y); return $"{c.R},{c.G},{c.B},{c.A}"; }
        // The rectangle covers x 2 to 5 and y 3 to 4. These are two opposite corners, and the next
        // three points lie just outside it, compared with a pixel far from it.
        Assert.Equal(expected, At(2, 3));
        Assert.Equal(expected, At(5, 4));
        Assert.Equal(At(0, 0), At(1, 3));
        Assert.Equal(At(0, 0), At(6, 3));
        Assert.Equal(At(0, 0), At(2, 5));
        Assert.Equal(version + 1, texture.Version);
    }

    [Fact]
    public void An_upload_past_the_edge_is_cut_to_the_texture()
    {
        var texture = new Texture2D(4, 4);
        // The rectangle spans x 2 to 5 and y -1 to 1, so only x 2 to 3 and y 0 to 1 remain in the
        // 4x4 texture.
        _host.Runtime.Renderer!.QueuePixelUpload(new PixelUpload(texture, 2, -1, 4, 3, Fill(4, 3, 200, 0, 0, 255)));
        _host.Step();

        Assert.Equal(200, texture.GetPixel32(3, 0).R);
        Assert.Equal(200, texture.GetPixel32(2, 1).R);
        Assert.Equal(0, texture.GetPixel32(1, 0).R);
        Assert.Equal(0, texture.GetPixel32(3, 2).R);
    }

    [Fact]
    public void A_whole_texture_upload_makes_the_earlier_ones_of_that_frame_moot_and_the_last_one_wins()
    {
        var texture = new Texture2D(2, 2);
        var renderer = _host.Runtime.Renderer!;
        renderer.QueuePixelUpload(new PixelUpload(texture, 0, 0, 2, 2, Fill(2, 2, 1, 1, 1, 255)));
        renderer.QueuePixelUpload(new PixelUpload(texture, 0, 0, 1, 1, Fill(1, 1, 2, 2, 2, 255)));
        renderer.QueuePixelUpload(new PixelUpload(texture, 0, 0, 2, 2, Fill(2, 2, 3, 3, 3, 255)));
        var version = texture.Version;
        _host.Step();

        Assert.Equal(3, texture.GetPixel32(0, 0).R);
        // Three queued uploads raise the version by one, not three.
        Assert.Equal(version + 1, texture.Version);
    }

    [Fact]
    public void The_uploaded_pixels_are_what_the_frame_draws()
    {
        var texture = new Texture2D(4, 4);
        _host.Runtime.Renderer!.QueuePixelUpload(new PixelUpload(texture, 0, 0, 4, 4, Fill(4, 4, 0, 0, 250, 255)));
        var drawer = new SceneObject("drawer").AddComponent<TextureDrawer>();
        drawer.Texture = texture;
        // One step both applies the upload and draws the texture, so the upload has to come first
        // for the new blue to show.
        _host.Step();

        Assert.Equal(250, _screen.GetPixel(10, 10).B8);
    }

    /// <summary>
    /// The first row has no width; the second needs 2 * 2 * 4 = 16 bytes and brings 15.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 8)]
    [InlineData(2, 2, 15)]
    public void A_malformed_upload_is_refused_when_queued(int width, int height, int bytes)
    {
        var texture = new Texture2D(4, 4);
        Assert.ThrowsAny<ArgumentException>(() => _host.Runtime.Renderer!.QueuePixelUpload(new PixelUpload(texture, 0, 0, width, height, new byte[bytes])));
    }

    private sealed class TextureDrawer : Behaviour
    {
        public Texture2D? Texture;

        /// <summary>
        /// Stretches the whole 4x4 texture over the screen's first 32x32 pixels, untinted, so (10,
        /// 10) lies well inside it.
        /// </summary>
        protected internal override void OnGUI() => SceneObject.Runtime.Renderer!.DrawTexture(Texture!, new Rect(0, 0, 4, 4), new Rect(0, 0, 32, 32), new Color(1, 1, 1));
    }
}
