using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Vellmoor.Content;
using Vellmoor.Engine;
using Vellmoor.Tests.Storage;
using Vento_Framework;

namespace Vellmoor.Shell.Tests.boot;

/// <summary>
/// A release signed offline and published into object storage by the content tool reaches the client through a
/// static file server standing in for the CDN, with two copies of the stateless version service answering in turn
/// behind a round-robin balancer.
/// </summary>
public sealed class ObjectStorageDeliveryTests : IAsyncLifetime
{
    private static readonly ECDsa Publisher = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly S3rverProcess _s3 = new();
    private readonly BootFixture _app = new(contentKey: Publisher);
    private readonly List<ContentServer> _versionServices = [];
    private readonly int[] _answered = new int[2];
    private UpdateServer? _cdn;
    private Microsoft.AspNetCore.Builder.WebApplication? _balancer;
    private ObjectStore? _store;

    public async Task InitializeAsync()
    {
        _store = ObjectStore.Open($"s3://{_s3.Bucket}/game", _s3.Endpoint);
        // The CDN: a plain file server whose files all come from the store.
        _cdn = new UpdateServer(Directory.CreateTempSubdirectory("vellmoor-cdn").FullName) { Upstream = _s3.ObjectUrl("game") };
        for (var i = 0; i < 2; i++)
        {
            var marker = new StoreMarker(_store, ContentSet.Platform, TimeSpan.Zero);
            var service = new ContentServer();
            service.Start(new ContentServerOptions
            {
                Folder = Directory.CreateTempSubdirectory("vellmoor-version").FullName,
                VersionServiceOnly = true,
                CurrentVersion = marker.Current,
                PublicAddress = _cdn.BaseAddress,
            });
            _versionServices.Add(service);
        }
        var turn = 0;
        var relay = new HttpClient();
        string address;
        (_balancer, address) = LoopbackApp.Start(app => app.MapPost("/php.action", async (HttpContext context) =>
        {
            var which = Interlocked.Increment(ref turn) % 2;
            Interlocked.Increment(ref _answered[which]);
            using var body = new StreamContent(context.Request.Body);
            using var answer = await relay.PostAsync(_versionServices[which].BaseAddress + "/php.action", body);
            context.Response.StatusCode = (int)answer.StatusCode;
            context.Response.ContentType = "application/json";
            await context.Response.Body.WriteAsync(await answer.Content.ReadAsByteArrayAsync());
        }));
        BootFixture.Configure(1, new Uri(address).Port, contentKey: Publisher);
        await Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The app first, before any await can move the rest to another thread: its scripts run on this one.
        _app.Stop();
        foreach (var service in _versionServices) await service.DisposeAsync();
        if (_balancer is not null) await _balancer.DisposeAsync();
        if (_cdn is not null) await _cdn.DisposeAsync();
        _store?.Dispose();
        await _app.DisposeAsync();
        _s3.Dispose();
    }

    /// <summary>
    /// Publishes a content folder with the boot's templates, its scripts and a lobby label into the store with the
    /// content tool itself, signed offline with the publisher's key file.
    /// </summary>
    private void PublishToStore(string label)
    {
        var root = Directory.CreateTempSubdirectory("vellmoor-release").FullName;
        void Write(string path, string text)
        {
            var full = Path.Combine(root, "content", "Resources", path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        Write("UI/Patch/Patch.prefab", BootTemplates.LoadingScreen);
        Write("UI/UINoticeTip/UINoticeTip.prefab", BootTemplates.NoticeDialog);
        Write("LuaScripts/Kelp/HotfixMain.lua.txt", BootTemplates.HotfixMain);
        Write("Lobby/label.txt", label);
        var keyFile = Path.Combine(root, "release.pem");
        File.WriteAllText(keyFile, Publisher.ExportPkcs8PrivateKeyPem());
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = PublishCommand.Run([Path.Combine(root, "content"), "--to", $"s3://{_s3.Bucket}/game", "--s3-endpoint", _s3.Endpoint,
            "--res-download-url", _cdn!.BaseAddress, "--signing-key", keyFile], output, errors);
        Assert.True(code == 0, errors.ToString());
    }

    private static string Label() =>
        ResourceBundle.GetAllLoadedAssetBundles().Single(b => b.Name == "lobby.assetbundle").LoadAsset<TextAsset>("Assets/Resources/Lobby/label.txt")!.Text;

    [Fact]
    public void A_release_signed_offline_and_published_to_the_store_reaches_the_client_through_the_cdn_whichever_version_service_answers()
    {
        PublishToStore("v2");
        _app.Start();
        _app.RunUntilLogin();
        Assert.Equal("v2", Label());

        PublishToStore("v3");
        _app.Start();
        _app.RunUntilLogin();

        Assert.Equal("v3", Label());
        Assert.All(_answered, count => Assert.True(count >= 1, "a version service never answered"));
        Assert.Contains(_app.Log!.Messages, m => m.Text.StartsWith("release ", StringComparison.Ordinal) && m.Text.Contains("is signed by key", StringComparison.Ordinal));
        Assert.Contains(_cdn!.Requests, p => p.EndsWith("lobby.assetbundle", StringComparison.Ordinal));
        Assert.DoesNotContain(_app.Log!.Errors, e => e.StartsWith("refused release", StringComparison.Ordinal));
    }
}
