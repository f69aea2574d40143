/*
 * Follows a texture's CPU pixels through import, drawing, a later read and an edit, using
 * HoldsPixels and the colour that reaches the screen. Imported makes textures through the
 * registered importer, Show puts them on a canvas, and a frame is then stepped. The window test
 * reads its result from a screenshot file, while the headless tests ask the fixture's screen for a
 * pixel.
 */
using StbImageSharp;
using Vellmoor.Engine;

namespace Vellmoor.Engine.Tests.UI;

/// <summary>Which textures keep their CPU pixels once drawn, and how a dropped texture's pixels come back.</summary>
public sealed class TextureReadableTests : IDisposable
{
    private static readonly Color32 FileColour = new(200, 40, 10, 255);
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Stays null except in the test that opens a window, hence the conditional dispose.
    /// </summary>
    private RaylibBackend? _window;

    public void Dispose()
    {
        // The host goes first, while the window it draws through still exists.
        _host.Dispose();
        _window?.Dispose();
    }

    // Bundles and the built-in resources both import through the registered importer.
    private static Texture2D Imported(string name)
    {
        // Encodes eight pixels of one colour to PNG and imports those bytes, so the result has
        // file data behind it, unlike a texture filled by code.
        var source = new Texture2D(4, 2) { FilterMode = FilterMode.Point };
        source.SetPixels32([.. Enumerable.Repeat(FileColour, 8)]);
        return (Texture2D)AssetKinds.Import(AssetKind.Texture, new AssetImport($"UI/{name}.png", source.EncodeToPNG(), null!));
    }

    private static void Show(Texture2D texture, Transform canvas, float x)
    {
        var picture = new SceneObject(texture.Name);
        UiFixture.Place(picture, x, 0, 400, 720);
        picture.Transform.SetParent(canvas);
        picture.AddComponent<Image>().Sprite = Sprite.Whole(texture);
    }

    /// <summary>
    /// The screenshot is only requested here, and the step that follows draws the frame and writes
    /// it, so the file can be read straight after. A new name for each call keeps frames apart.
    /// Pixels are four bytes each in rows from the top: in a 640-wide frame, (100, 180) starts at
    /// (180 * 640 + 100) * 4 = 461200.
    /// </summary>
    private (byte R, byte G, byte B) PixelOfFrame(int x, int y)
    {
        var path = Path.Combine(_host.Runtime.App.DataPath, $"frame{Guid.NewGuid():N}.png");
        _host.Runtime.Ui!.RequestScreenshot(path);
        _host.Step();
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        var i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    [DisplayFact]
    public void In_the_window_only_imported_textures_not_marked_readable_drop_their_pixels_and_a_read_brings_them_back()
    {
        Log.EchoToConsole = false;
        _window = new RaylibBackend(640, 360, "test", limitFrameRate: false);
        _host.Runtime.AttachGraphics(_window).ClearColor = Color.Black;
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var madeByCode = new Texture2D(4, 2) { Name = "made" };
        madeByCode.SetPixels32([.. Enumerable.Repeat(FileColour, 8)]);
        var markedReadable = Imported("readable");
        markedReadable.IsReadable = true;
        var cases = new (Texture2D Texture, bool Kept)[]
        {
            (Imported("dropped"), false),
            (markedReadable, true),
            (madeByCode, true),
        };
        // Pictures are 400 wide and 420 apart, so all three fit the canvas without overlap. They
        // must all be drawn, since pixels are dropped only after drawing.
        for (var i = 0; i < cases.Length; i++) Show(cases[i].Texture, canvas.Transform, i * 420);

        // The window is half the canvas size, so the first picture covers columns 0 to 200 and
        // this is its middle.
        var drawn = PixelOfFrame(100, 180);

        Assert.Equal((FileColour.R, FileColour.G, FileColour.B), drawn);
        foreach (var (texture, kept) in cases) Assert.True(texture.HoldsPixels == kept, $"{texture.Name}: pixels held {texture.HoldsPixels}");

        // A new version with no read in between uploads again from the file and drops again.
        var dropped = cases[0].Texture;
        dropped.Apply();
        Assert.Equal(drawn, PixelOfFrame(100, 180));
        Assert.False(dropped.HoldsPixels);

        // A read decodes the file again, and an edit after it is drawn and kept.
        Assert.Equal(FileColour, dropped.GetPixel32(3, 1));
        // The read has turned IsReadable on, which is why the edited pixels below stay held after
        // drawing, unlike after the earlier Apply.
        Assert.True(dropped.IsReadable);
        dropped.SetPixels32([.. Enumerable.Repeat(new Color32(0, 255, 0, 255), 8)]);
        dropped.Apply();
        Assert.Equal((0, 255, 0), PixelOfFrame(100, 180));
        Assert.True(dropped.HoldsPixels);
    }

    [Fact]
    public void An_imported_texture_whose_pixels_cannot_be_decoded_is_drawn_empty_and_said_once()
    {
        using var ui = new UiFixture();
        var file = Imported("broken").EncodeToPNG();
        // Damages only the compressed data: a PNG's signature (8 bytes), header chunk (25) and the
        // next chunk's length and type (8) make 41, and the last 16 bytes are that chunk's
        // checksum and the end chunk. The file still begins like a PNG, so the failure comes from
        // decoding.
        for (var i = 41; i < file.Length - 16; i++) file[i] ^= 0x5A;
        var broken = (Texture2D)AssetKinds.Import(AssetKind.Texture, new AssetImport("UI/broken.png", file, null!));
        Show(broken, ui.CanvasObject.Transform, 0);
        var said = new List<(string Text, LogKind Kind)>();
        void Listen(string text, string stack, LogKind kind) { if (kind != LogKind.Plain) said.Add((text, kind)); }
        Log.MessageReceived += Listen;
        try
        {
            // Several frames are drawn so that an error repeated on each frame would break the
            // single-message check.
            for (var frame = 0; frame < 5; frame++) ui.Host.Step();
        }
        finally { Log.MessageReceived -= Listen; }

        var (text, kind) = Assert.Single(said);
        Assert.Equal(LogKind.Error, kind);
        Assert.StartsWith("texture 'broken' is drawn empty: UI/broken.png: not a readable PNG or JPEG image", text);
        Assert.NotEqual(FileColour, (Color32)ui.Screen.GetPixel(200, 360));
    }

    [Fact]
    public void The_headless_renderer_keeps_an_imported_textures_pixels_because_it_draws_from_them()
    {
        using var ui = new UiFixture();
        var texture = Imported("headless");
        Show(texture, ui.CanvasObject.Transform, 0);

        ui.Host.Step();

        Assert.True(texture.HoldsPixels);
        Assert.Equal(FileColour, (Color32)ui.Screen.GetPixel(200, 360));
    }
}
