/*
 * Tests PlatformWrapper's picture upload, against a real ContentServer or an address without one,
 * and its QR code writing and reading. An upload reports back through a Lua callback, which the
 * Callbacks script records with note and AwaitUploadResult reads from the fixture. The target is
 * the static GameConfig.Uri, so each upload that should reach a chosen address needs it set before
 * the call, and Dispose puts the old value back. The QR tests need no server and pass generated
 * textures through an Image.
 */
using Vellmoor.Content;
using Vellmoor.Engine;
using Vellmoor.Engine.Tests.Resources;
using Vento_Framework;

namespace Vellmoor.Shell.Tests.Platform;

/// <summary>The player's picture upload to the content server, and QR codes made and read back.</summary>
public sealed class PictureTests : IDisposable
{
    private readonly PlatformFixture _fixture = new();
    /// <summary>
    /// GameConfig.Uri is static and outlives the test, so its earlier value is kept here for
    /// Dispose to restore.
    /// </summary>
    private readonly string? _savedUri = GameConfig.Uri;
    private readonly string _folder = Directory.CreateTempSubdirectory("vellmoor-upload").FullName;
    private ContentServer? _server;

    /// <summary>
    /// Records the callback's name and its result, which become call[0] and call[1] in
    /// AwaitUploadResult.
    /// </summary>
    private const string Callbacks = "PLATFORM_WRAPPER.UploadZZImgCallback = function(result) note('UploadZZImgCallback', result) end";

    public void Dispose()
    {
        _fixture.Dispose();
        _server?.Dispose();
        GameConfig.Uri = _savedUri;
        // Deleted last, after the server that stores uploads in it has been disposed.
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>The upload's port is fixed at 8080, so the server takes it on an address of the loopback range no other test uses.</summary>
    private string StartServerOnPort8080()
    {
        for (var attempt = 0; ; attempt++)
        {
            var host = $"127.{Random.Shared.Next(1, 255)}.{Random.Shared.Next(0, 256)}.{Random.Shared.Next(1, 255)}";
            var server = new ContentServer();
            try
            {
                server.Start(new ContentServerOptions { Folder = _folder, Host = host, Port = 8080 });
                // Kept only once Start has succeeded; a server that failed to start is disposed in
                // the catch instead.
                _server = server;
                // Up to six addresses are tried: attempts 0 to 4 swallow the IOException and go
                // round again, while on attempt 5 the filter no longer matches and the error
                // reaches the test.
                return host;
            }
            catch (IOException) when (attempt < 5)
            {
                server.Dispose();
            }
        }
    }

    /// <summary>
    /// Steps the host for up to 20 seconds of real time, since the upload goes over a real socket,
    /// then insists on exactly one recorded call.
    /// </summary>
    private object? AwaitUploadResult()
    {
        Assert.True(_fixture.Host.StepUntilReal(() => _fixture.Calls().Count > 0, TimeSpan.FromSeconds(20)), "no upload callback");
        var call = Assert.Single(_fixture.Calls());
        Assert.Equal("UploadZZImgCallback", call[0]);
        return call[1];
    }

    [Fact]
    public void The_picture_goes_to_the_game_server_at_port_8080_as_the_part_user_zzimg_and_the_script_gets_0()
    {
        GameConfig.Uri = StartServerOnPort8080();
        var picture = TestPng.Encode(4, 4, (_, _) => (200, 40, 40, 255));
        _fixture.Start(Callbacks);

        _fixture.Wrapper.UploadPlayerZzImag("player42", picture);

        // The Lua integer comes back as a long, hence 0L.
        Assert.Equal(0L, AwaitUploadResult());
        // The server refuses a form without the part "user_zzimg", and stores the part's bytes as they came.
        var stored = Assert.Single(Directory.GetFiles(Path.Combine(_folder, ServedFolder.UploadsName)));
        Assert.Equal(picture, File.ReadAllBytes(stored));
        Assert.Contains("player42", Path.GetFileName(stored));
        Assert.Contains(_fixture.Logs.Messages, m => m.Text.StartsWith("upload succ", StringComparison.Ordinal));
    }

    [Fact]
    public void An_upload_that_reaches_no_server_gives_the_script_1()
    {
        _fixture.Start(Callbacks);
        // No server is started in this test, so the upload to port 8080 of this loopback address
        // has nothing to answer it.
        GameConfig.Uri = $"127.{Random.Shared.Next(1, 255)}.{Random.Shared.Next(0, 256)}.{Random.Shared.Next(1, 255)}";

        _fixture.Wrapper.UploadPlayerZzImag("player42", [1, 2, 3]);

        Assert.Equal(1L, AwaitUploadResult());
        Assert.Contains(_fixture.Logs.Messages, m => m.Text.StartsWith("upload fail : ", StringComparison.Ordinal));
    }

    // A script uploading no picture (nil bytes) got an exception and never heard back.
    [Fact]
    public void An_upload_without_a_picture_gives_the_script_1()
    {
        _fixture.Start(Callbacks);

        _fixture.Wrapper.UploadPlayerZzImag("player42", null);

        Assert.Equal(1L, AwaitUploadResult());
        Assert.Contains(_fixture.Logs.Messages, m => m.Text == "upload fail : no picture");
    }

    /// <summary>
    /// Covers a single digit, plain ASCII, Chinese text that depends on the encoding, and 1,500
    /// letters, which still fit within a QR code's limit of 2,953 bytes.
    /// </summary>
    public static TheoryData<string> QrContents => new()
    {
        "8",
        "room 123456",
        "房间号：7788，快来！",
        new string('x', 1500),
    };

    [Theory]
    [MemberData(nameof(QrContents))]
    public void A_QR_texture_is_256_by_256_and_reads_back_as_its_content(string content)
    {
        var wrapper = _fixture.Start("");

        var texture = wrapper.GenQrTexture(content);
        var image = new SceneObject("Qr").AddComponent<Image>();
        image.Sprite = Sprite.Whole(texture);

        Assert.Equal((256, 256), (texture.Width, texture.Height));
        Assert.Equal(content, wrapper.GetContentFromQr(image));
    }

    [Fact]
    public void The_whole_texture_is_read_even_when_the_sprite_shows_only_a_corner_of_it()
    {
        var wrapper = _fixture.Start("");
        var image = new SceneObject("Qr").AddComponent<Image>();
        // The sprite covers 16 by 16 of the 256 by 256 pixels, too little to decode, so reading
        // "whole" shows that the sprite's rectangle is ignored.
        image.Sprite = new Sprite(wrapper.GenQrTexture("whole"), new Rect(0, 0, 16, 16));

        Assert.Equal("whole", wrapper.GetContentFromQr(image));
    }

    [Fact]
    public void A_picture_without_a_code_raises_an_error_to_the_script()
    {
        _fixture.Start("");
        var image = new SceneObject("Plain").AddComponent<Image>();
        // Four bytes a pixel, all 255, give a plain opaque white picture.
        image.Sprite = Sprite.Whole(new Texture2D(64, 64, Enumerable.Repeat((byte)255, 64 * 64 * 4).ToArray()));
        _fixture.Env.Global["PLAIN"] = image;

        // The call goes through Lua so that the test sees the error as a script would, as a
        // LuaException carrying the message.
        var error = Assert.Throws<LuaException>(() => _fixture.Lua("return CS.PlatformWrapper.Instance:GetContentFromQr(PLAIN)"));

        Assert.Contains("no readable QR code", error.Message);
    }

    [Fact]
    public void Encode_renders_exactly_the_size_asked_for()
    {
        // 2,000 letters need a code of more than 100 modules a side, so it cannot fit at one pixel
        // a module; only the size and the colours are checked, not whether it can be read.
        var pixels = PlatformWrapper.Encode(new string('q', 2000), 100, 60);

        Assert.Equal(100 * 60, pixels.Length);
        // Comparing sets demands both colours and no third, so a smoothed grey pixel or a blank
        // picture would fail.
        Assert.Equal(new HashSet<Color32> { new(0, 0, 0), new(255, 255, 255) }, pixels.ToHashSet());
    }
}
