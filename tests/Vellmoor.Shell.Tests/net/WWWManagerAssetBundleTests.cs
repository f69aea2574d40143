/*
 * Serves bundles and a picture from a temporary folder over a local HTTP server and fetches them
 * through WWWManager. The manager answers by callback while the host is stepped, so tests start a
 * request and then step frames until the answer arrives or ten seconds of real time pass. Fetch
 * wraps that pattern for bundles, and the server can be told to fail, cut short or stall a file.
 * The constructor writes the files before the server starts, and DisposeAsync stops the server
 * before it deletes their folder.
 */
using System.Text;
using Vellmoor.Engine;
using Vellmoor.Shell.Tests.boot;
using Vento_Framework;

namespace Vellmoor.Shell.Tests.net;

public sealed class WWWManagerAssetBundleTests : IAsyncLifetime
{
    private readonly string _root = Directory.CreateTempSubdirectory("vellmoor-bundles").FullName;
    private readonly UpdateServer _server;
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _logs = new();

    public WWWManagerAssetBundleTests()
    {
        Log.EchoToConsole = false;
        // The bundle's internal name differs from its file name on the server, so the later check
        // on `ui/shop.assetbundle` shows that the name comes from the content and not from the
        // URL.
        var writer = new BundleWriter("ui/shop.assetbundle");
        writer.Add("Assets/Resources/UI/Shop/Greeting.txt", AssetKind.Text, Encoding.UTF8.GetBytes("欢迎光临"));
        File.WriteAllBytes(Path.Combine(_root, "shop.assetbundle"), writer.ToBytes());
        File.WriteAllText(Path.Combine(_root, "not-a-bundle.assetbundle"), "plain text");
        var avatar = new Texture2D(3, 2);
        // One coloured pixel in the far corner of a 3 by 2 picture is enough to tell a decoded
        // picture from an empty texture.
        avatar.SetPixel(2, 1, Color.FromBytes(200, 200, 0, 255));
        File.WriteAllBytes(Path.Combine(_root, "avatar.png"), avatar.EncodeToPNG());
        _server = new UpdateServer(_root);
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Log capture and host go first, then the server, and the folder it serves from goes last.
        _logs.Dispose();
        _host.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_root, true);
    }

    [Fact]
    public void A_downloaded_bundle_is_loaded_and_its_assets_read()
    {
        var bundle = Fetch(_server.BaseAddress + "/shop.assetbundle");

        Assert.NotNull(bundle);
        Assert.Equal("ui/shop.assetbundle", bundle.Name);
        Assert.Equal("欢迎光临", bundle.LoadAsset<TextAsset>("Greeting")!.Text);
        Assert.Contains(bundle, ResourceBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>
    /// The rows without a fault fail by themselves: one file does not exist, and the other arrives
    /// whole but is plain text. The callback must still come in these cases, with null, or Fetch
    /// runs into its timeout.
    /// </summary>
    [Theory]
    [InlineData("/missing.assetbundle", null)]
    [InlineData("/shop.assetbundle", Fault.ServerError)]
    [InlineData("/shop.assetbundle", Fault.CutShort)]
    [InlineData("/not-a-bundle.assetbundle", null)]
    public void A_failed_download_or_a_foreign_file_gives_no_bundle(string path, Fault? fault)
    {
        // Faults are registered under the file name without the leading slash that the URL path
        // carries.
        if (fault is { } f) _server.Fail(path.TrimStart('/'), f);

        Assert.Null(Fetch(_server.BaseAddress + path));
        Assert.Empty(ResourceBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_refused_connection_gives_no_bundle()
    {
        Assert.Null(Fetch($"http://127.0.0.1:{UpdateServer.RefusedPort()}/shop.assetbundle"));
    }

    [Fact]
    public void The_same_bundle_twice_gives_the_loaded_one_once()
    {
        var first = Fetch(_server.BaseAddress + "/shop.assetbundle");
        var second = Fetch(_server.BaseAddress + "/shop.assetbundle");

        Assert.NotNull(first);
        // The second fetch answers null rather than the bundle already loaded, so a caller has to
        // keep the first result.
        Assert.Null(second);
        Assert.Single(ResourceBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Progress_follows_the_bundle_download_while_it_runs()
    {
        // The stall holds the response part way, which gives a stable moment at which progress
        // lies strictly between 0 and 1.
        _server.Fail("shop.assetbundle", Fault.Stall);
        var done = false;
        WWWManager.Instance.GetAssetBundle(_server.BaseAddress + "/shop.assetbundle", _ => done = true);

        Assert.True(_host.StepUntilReal(() => WWWManager.Instance.GetProcess() > 0, TimeSpan.FromSeconds(10)));
        Assert.True(WWWManager.Instance.GetProcess() < 1);
        // Must come before the wait for `done`, since the download cannot finish while the server
        // holds it.
        _server.ReleaseStall.SetResult();
        Assert.True(_host.StepUntilReal(() => done, TimeSpan.FromSeconds(10)));
        // Progress drops back to 0 once the download is over; it does not rest at 1.
        Assert.Equal(0f, WWWManager.Instance.GetProcess());
    }

    [Theory]
    [InlineData("avatar.png", true)]
    [InlineData("not-a-bundle.assetbundle", false)]
    public void A_script_s_download_of_a_picture_is_decoded_before_its_callback_and_other_bodies_are_kept_as_they_came(string file, bool picture)
    {
        WebLoader? answer = null;
        var answered = false;
        Texture2D? texture = null;
        bool? decoded = null;
        WWWManager.Instance.Download(_server.BaseAddress + "/" + file, loader =>
        {
            answered = true;
            answer = loader;
            // Read before Texture is touched, so it records whether the picture was already
            // decoded when the callback began.
            decoded = loader?.DownloadedImage is not null;
            // Taken inside the callback because the loader is released when the callback returns.
            // The texture itself is still readable afterwards, as the pixel check shows.
            if (picture) texture = loader!.Texture;
        }, 0);

        Assert.True(_host.StepUntilReal(() => answered, TimeSpan.FromSeconds(10)), "no answer from Download");
        Assert.NotNull(answer);
        Assert.Equal(picture, decoded);
        if (picture) Assert.Equal(Color.FromBytes(200, 200, 0, 255), texture!.GetPixel(2, 1));
        // Released when the callback returned.
        Assert.Empty(answer!.Bytes);
    }

    [Fact]
    public void A_download_without_delay_is_on_the_wire_during_its_wait_and_answers_after_it_a_delayed_one_asks_only_after_its_delay()
    {
        // Shared by both callbacks, so its order is the order in which the answers came.
        var answers = new List<string>();
        WWWManager.Instance.Download(_server.BaseAddress + "/avatar.png", _ => answers.Add("now"), 0);
        WWWManager.Instance.Download(_server.BaseAddress + "/shop.assetbundle", _ => answers.Add("later"), 1);

        // No frame has run: the first request is out, its answer waits for the routine's next step.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!_server.Requests.Contains("avatar.png") && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
        // The loop above sleeps without stepping the host, so this request can have been sent only
        // by the Download call itself.
        Assert.Equal(["avatar.png"], _server.Requests);
        Assert.Empty(answers);
        Assert.True(_host.StepUntilReal(() => answers.Count > 0, TimeSpan.FromSeconds(10)));
        Assert.Equal(["now"], answers);

        // Half a second of frames in: the delayed one has not asked yet.
        for (var i = 0; i < 30; i++) _host.Step();
        // Real time for the server to record a request that was sent too early; without the pause
        // such a request could be missed.
        Thread.Sleep(100);
        Assert.Equal(["avatar.png"], _server.Requests);
        Assert.True(_host.StepUntilReal(() => answers.Count > 1, TimeSpan.FromSeconds(10)));
        Assert.Equal(["avatar.png", "shop.assetbundle"], _server.Requests);
    }

    /// <summary>
    /// Starts a bundle download and steps the host until its callback has run. The separate flag is
    /// needed because null is a valid answer and cannot be told from no answer yet.
    /// </summary>
    private ResourceBundle? Fetch(string url)
    {
        var answered = false;
        ResourceBundle? result = null;
        WWWManager.Instance.GetAssetBundle(url, bundle =>
        {
            answered = true;
            result = bundle;
        });
        Assert.True(_host.StepUntilReal(() => answered, TimeSpan.FromSeconds(10)), "no answer from GetAssetBundle");
        return result;
    }
}
