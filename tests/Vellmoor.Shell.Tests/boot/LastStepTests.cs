using Vellmoor.Engine;

namespace Vellmoor.Shell.Tests.boot;

public sealed class LastStepTests : IAsyncLifetime
{
    private const int Bundles = 250;
    private readonly BootFixture _app = new(ManyBundles());

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await _app.DisposeAsync();

    /// <summary>The sample (five bundles and one data file) filled up to 250 bundle rows.</summary>
    private static ContentSet ManyBundles()
    {
        var content = ContentSet.Sample("package content");
        var extra = Bundles - content.Files.Keys.Count(n => n.EndsWith(".assetbundle", StringComparison.Ordinal));
        for (var i = 0; i < extra; i++)
        {
            var index = i;
            content.Bundle($"many/b{index:000}.assetbundle", w => w.Add($"Assets/Resources/Many/b{index:000}.txt", AssetKind.Text, ContentSet.Utf8("bundle " + index)));
        }
        return content;
    }

    [Fact]
    public void Loading_250_bundles_waits_a_frame_after_rows_1_101_and_201_and_ends_at_100_percent_without_the_data_file()
    {
        _app.Start();
        var screen = _app.WatchLoadingScreen();
        Assert.True(_app.RunUntil(() => screen.Desc.Value == "加载资源文件"), _app.LogText);

        // The bar at the end of each frame, from the frame that showed the step to the hand-over.
        var shown = new List<float> { screen.Bar.Value };
        while (!_app.InLoginScene && shown.Count < 20)
        {
            _app.Host!.Step();
            shown.Add(screen.Bar.Value);
        }

        // The base after row 1, 0.1 + 0.9 × 100/250 after row 101, 0.1 + 0.9 × 200/250 after row 201, then all.
        Assert.True(_app.InLoginScene, _app.LogText);
        Assert.Equal([0.1f, 0.46f, 0.82f, 1f], shown.Select(v => MathF.Round(v, 4)));
        Assert.Equal("100%", screen.Percent.Value);
        var loaded = ResourceBundle.GetAllLoadedAssetBundles().Select(b => b.Name).ToList();
        Assert.Equal(Bundles, loaded.Count);
        Assert.DoesNotContain("config/settings.bytes", loaded);
        Assert.Contains("ui/patch.assetbundle", loaded);
    }
}
