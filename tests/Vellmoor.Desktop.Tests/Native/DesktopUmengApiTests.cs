/*
 * Sends analytics events through PatchEvents, PlatformWrapper and a direct native call, and checks
 * the log lines and the analytics file, which holds one JSON object per line. The constructor
 * subscribes to the static log event and then registers the native layer; Dispose must
 * unsubscribe, or the event would keep this instance alive and feed it lines from later tests.
 */
using System.Text.Json;
using Vellmoor.Desktop;
using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Desktop.Tests.Native;

public sealed class DesktopUmengApiTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _logged = [];

    public DesktopUmengApiTests()
    {
        Log.EchoToConsole = false;
        Log.MessageReceived += OnLog;
        DesktopNativeLayer.Register(_host.Runtime);
    }

    private void OnLog(string text, string stack, LogKind kind) => _logged.Add(text);

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        _host.Dispose();
    }

    /// <summary>
    /// The file name is spelled out here, so changing it in the desktop layer fails the tests that
    /// read the file.
    /// </summary>
    private string AnalyticsFile => Path.Combine(App.DataPath, "analytics.log");

    [Fact]
    public void EachEventIsLoggedAndAppendedToTheAnalyticsFileInTheDataFolder()
    {
        var wrapper = new SceneObject("PlatformWrapper").AddComponent<PlatformWrapper>();

        PatchEvents.Send(PatchEvents.EnterPatch);
        wrapper.UmengBuy("gem", 2, 1.5);
        wrapper.UmengFinishLevel(null);

        Assert.Contains("analytics onEvent(\"EnterPatch\", \"启动游戏\")", _logged);
        Assert.Contains("analytics buy(\"gem\", 2, 1.5)", _logged);
        Assert.Contains("analytics finishLevel(null)", _logged);
        var lines = File.ReadAllLines(AnalyticsFile).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(["onEvent", "buy", "finishLevel"], lines.Select(l => l.GetProperty("method").GetString()));
        Assert.Equal("[\"EnterPatch\",\"启动游戏\"]", lines[0].GetProperty("arguments").GetRawText());
        Assert.Equal("[\"gem\",2,1.5]", lines[1].GetProperty("arguments").GetRawText());
        // A null argument is kept as a JSON null; an empty array would mean a call without
        // arguments.
        Assert.Equal("[null]", lines[2].GetProperty("arguments").GetRawText());
    }

    [Fact]
    public void EventsAreAddedToWhatAnEarlierRunWrote()
    {
        // Two lines afterwards show that the event was appended and the existing record neither
        // overwritten nor joined.
        File.WriteAllText(AnalyticsFile, "{\"method\":\"onEvent\"}\n");

        PatchEvents.Send(PatchEvents.LoadAseetSucc);

        var lines = File.ReadAllLines(AnalyticsFile);
        Assert.Equal(2, lines.Length);
        Assert.Contains("LoadAseetSucc", lines[1]);
    }

    [Fact]
    public void AnUnknownAnalyticsMethodRaisesAnErrorToTheCaller()
    {
        Assert.Throws<NativeCallException>(() => NativeClass.CallStatic(PlatformWrapper.UmengApiClass, "onKill", "x"));
        // The unknown name fails before anything is written, so the file is not even created.
        Assert.False(File.Exists(AnalyticsFile));
    }
}
