using BenchmarkDotNet.Attributes;
using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Bench;

/// <summary>
/// A headless frame with the boot's notice dialog open (its shade, panel, texts and buttons from the built-in
/// resources), against an empty frame of the same runtime: what the dialog costs to lay out and draw.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class DialogFrameBenchmark
{
    private Runtime? _runtime;
    private SceneObject? _dialog;
    private string? _folder;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _folder = Directory.CreateTempSubdirectory("vellmoor-bench-").FullName;
        var resources = new BuiltinResources(Path.Combine(AppContext.BaseDirectory, "Resources"));
        _runtime = new Runtime(new AppServices(Path.Combine(_folder, "data"), Path.Combine(_folder, "package")), builtin: resources);
        var ui = _runtime.AttachGraphics(new HeadlessBackend(1280, 720));
        ui.DefaultFont = resources.Load<Font>("Fonts/wqy-microhei") ?? throw new InvalidOperationException("the default font is missing");
        var template = resources.Load<SceneAsset>("UI/UINoticeTip/UINoticeTip") ?? throw new InvalidOperationException("the notice dialog template is missing");
        _dialog = SceneObject.Instantiate(template);
        _dialog.GetComponent<UINoticeTip>()!.ShowTwoBtnTip("提示", "网络连接失败，请检查网络设置后重试", "取消", "确定", null, null);
        _dialog.SetActive(false);
        _runtime.Step();
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame()
    {
        _dialog!.SetActive(false);
        _runtime!.Step();
    }

    [Benchmark]
    public void NoticeDialogFrame()
    {
        _dialog!.SetActive(true);
        _runtime!.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime?.Dispose();
        if (_folder is not null) Directory.Delete(_folder, recursive: true);
    }
}
