/*
 * Downloads pictures from a loopback server and checks the textures they give, through both
 * WebRequest and WebLoader. Fetch sends a request and steps the host until it is done, and loaders
 * are waited for in the same way inside the tests. A download made as a texture carries a
 * DownloadedImage by the time it is done, while a plain one has only bytes and is decoded when its
 * texture is asked for.
 */
namespace Vellmoor.Engine.Tests.Web;

public sealed class DownloadHandlerTextureTests : IAsyncLifetime
{
    private readonly LoopbackServer _server = new();
    private readonly HeadlessHost _host = new();

    public Task InitializeAsync()
    {
        Log.EchoToConsole = false;
        return Task.CompletedTask;
    }

    /// <summary>
    /// The host is disposed before the server its downloads talk to. The server's disposal has to
    /// be awaited, which is why the class uses IAsyncLifetime.
    /// </summary>
    public async Task DisposeAsync()
    {
        _host.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public void A_downloaded_image_becomes_a_texture()
    {
        var texture = DownloadHandlerTexture.GetContent(Fetch("/image.png"));

        Assert.NotNull(texture);
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(Color.FromBytes(200, 200, 0, 255), texture.GetPixel(2, 1));
    }

    [Theory]
    [InlineData("/bytes/64")]
    [InlineData("/fail")]
    [InlineData("/missing.png")]
    public void A_failed_request_or_a_body_that_is_no_image_gives_no_texture(string path)
    {
        // A failed request also counts as done, so Fetch returns it and the null comes from
        // GetContent.
        Assert.Null(DownloadHandlerTexture.GetContent(Fetch(path)));
    }

    [Fact]
    public void A_picture_meant_as_a_texture_is_decoded_before_the_request_is_done_so_the_main_thread_only_takes_it()
    {
        var request = Fetch("/image.png", asTexture: true);
        var decoded = request.DownloadedImage!;
        // Kept before GetContent runs, because that call hands the array to the texture and leaves
        // decoded.Rgba null. Assert.Same below shows the pixels are passed on and not copied.
        var pixels = decoded.Rgba;

        var texture = DownloadHandlerTexture.GetContent(request)!;

        Assert.Equal((3, 2), (decoded.Width, decoded.Height));
        Assert.Same(pixels, texture.RawData);
        Assert.Null(decoded.Rgba);
        // A body that is no image leaves DownloadedImage null even when a texture was asked for.
        Assert.Null(Fetch("/bytes/64", asTexture: true).DownloadedImage);
    }

    [Theory]
    [InlineData("request content")]
    [InlineData("loader into texture")]
    [InlineData("loader texture")]
    public void Each_texture_of_one_download_starts_from_the_picture_not_from_an_earlier_texture_s_edits(string read)
    {
        var request = Fetch("/image.png", asTexture: true);
        var loader = WebLoader.GetTexture(_server.Url("/image.png"));
        Assert.True(_host.StepUntilReal(() => loader.IsDone, TimeSpan.FromSeconds(10)));
        // Reads the same finished download again on each call, by the route the case names. The
        // default branch is "loader into texture", which fills a new texture supplied by the
        // caller.
        Texture2D Take()
        {
            switch (read)
            {
                case "request content": return DownloadHandlerTexture.GetContent(request)!;
                case "loader texture": return loader.Texture!;
                default:
                    var texture = new Texture2D(1, 1);
                    Assert.True(loader.LoadImageIntoTexture(texture));
                    return texture;
            }
        }

        var first = Take();
        // Edits the pixel that is checked later. If both textures shared one array, the second
        // would show this magenta instead of the picture's (200, 200, 0).
        first.SetPixel(2, 1, Color.FromBytes(255, 0, 255, 255));
        first.Apply();
        var second = Take();

        Assert.Equal(Color.FromBytes(200, 200, 0, 255), second.GetPixel(2, 1));
        Assert.Equal(Color.FromBytes(255, 0, 255, 255), first.GetPixel(2, 1));
    }

    [Theory]
    [InlineData("request", false)]
    [InlineData("texture request", true)]
    [InlineData("loader", false)]
    [InlineData("texture loader", true)]
    public void Only_a_download_meant_as_a_texture_is_decoded_ahead_and_either_still_gives_its_texture(string made, bool decodedAhead)
    {
        var url = _server.Url("/image.png");
        DecodedImage? ahead;
        byte[] bytes;
        Texture2D? texture;
        // Matches both "request" and "texture request", and the two loader cases fall to the else
        // branch.
        if (made.EndsWith("request"))
        {
            var request = Fetch("/image.png", asTexture: made == "texture request");
            (ahead, bytes) = (request.DownloadedImage, request.DownloadedBytes);
            texture = DownloadHandlerTexture.GetContent(request);
        }
        else
        {
            var loader = made == "texture loader" ? WebLoader.GetTexture(url) : new WebLoader(url);
            Assert.True(_host.StepUntilReal(() => loader.IsDone, TimeSpan.FromSeconds(10)));
            (ahead, bytes) = (loader.DownloadedImage, loader.Bytes);
            texture = loader.Texture;
        }

        Assert.Equal(decodedAhead, ahead is not null);
        // The raw bytes remain available whether or not the picture was decoded ahead.
        Assert.Equal(LoopbackServer.Image, bytes);
        Assert.Equal(Color.FromBytes(200, 200, 0, 255), texture!.GetPixel(2, 1));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_refused_picture_is_no_texture_and_a_warning_naming_the_address_and_the_reason(bool asTexture)
    {
        var warnings = new List<string>();
        // Collects warnings only. The event is static, so the handler is removed in the finally
        // block, or it would go on listening after this test.
        void OnLog(string text, string stack, LogKind kind) { if (kind == LogKind.Warning) warnings.Add(text); }
        Log.MessageReceived += OnLog;
        try
        {
            // The request is read before the loader because Assert.Collection expects exactly two
            // warnings in this order.
            var fromRequest = DownloadHandlerTexture.GetContent(Fetch("/huge.png", asTexture));
            var loader = asTexture ? WebLoader.GetTexture(_server.Url("/huge.png")) : new WebLoader(_server.Url("/huge.png"));
            Assert.True(_host.StepUntilReal(() => loader.IsDone, TimeSpan.FromSeconds(10)));
            // Starts at 1 by 1 so that the size check below shows a refused picture leaves the
            // target as it was.
            var texture = new Texture2D(1, 1);
            var loaded = loader.LoadImageIntoTexture(texture);

            Assert.Null(fromRequest);
            Assert.False(loaded);
            Assert.Equal((1, 1), (texture.Width, texture.Height));
            Assert.Collection(warnings,
                w => Assert.StartsWith($"texture download {_server.Url("/huge.png")}: /huge.png: the image is 23170×23170", w),
                w => Assert.StartsWith($"image {_server.Url("/huge.png")}: the image is 23170×23170", w));
        }
        finally { Log.MessageReceived -= OnLog; }
    }

    /// <summary>
    /// Waits up to ten seconds and fails the test on a timeout, so callers get a finished request,
    /// though not necessarily a successful one.
    /// </summary>
    private WebRequest Fetch(string path, bool asTexture = false)
    {
        var request = (asTexture ? WebRequest.GetTexture(_server.Url(path)) : WebRequest.Get(_server.Url(path))).Send();
        Assert.True(_host.StepUntilReal(() => request.IsDone, TimeSpan.FromSeconds(10)));
        return request;
    }
}
