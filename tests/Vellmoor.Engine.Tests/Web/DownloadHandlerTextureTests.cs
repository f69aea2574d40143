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
        Assert.Null(DownloadHandlerTexture.GetContent(Fetch(path)));
    }

    private WebRequest Fetch(string path)
    {
        var request = WebRequest.Get(_server.Url(path)).Send();
        Assert.True(_host.StepUntilReal(() => request.IsDone, TimeSpan.FromSeconds(10)));
        return request;
    }
}
