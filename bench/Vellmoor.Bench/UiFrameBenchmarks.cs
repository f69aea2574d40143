using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vellmoor.Engine;

namespace Vellmoor.Bench;

/// <summary>
/// One frame of a canvas with 1,000 UI elements (800 images, 200 labels), against the same number
/// of rectangles drawn straight through the backend. The windowed case needs an X display (xvfb-run).
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    private const int Columns = 40;
    private const int Rows = 25;

    private Runtime? _runtime;
    private IGraphicsBackend? _backend;
    private string? _folder;

    [Params("headless", "windowed")]
    public string Backend { get; set; } = "headless";

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _folder = Directory.CreateTempSubdirectory("vellmoor-bench-").FullName;
        _runtime = new Runtime(new AppServices(Path.Combine(_folder, "data"), Path.Combine(_folder, "package")));
        if (Backend == "windowed" && !X11Display.IsAvailable())
            throw new InvalidOperationException("the windowed case needs an X display: run the benchmarks under xvfb-run");
        _backend = Backend == "windowed" ? new RaylibBackend(1280, 720, "bench", limitFrameRate: false) : new HeadlessBackend(1280, 720);
        var ui = _runtime.AttachGraphics(_backend);
        ui.DefaultFont = new Font(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts", "wqy-microhei.ttf")));
        BuildCanvas();
        _runtime.Step();
    }

    private static void BuildCanvas()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        const float cellWidth = 1280f / Columns, cellHeight = 720f / Rows;
        for (var i = 0; i < Columns * Rows; i++)
        {
            var cell = new SceneObject($"cell{i}");
            var rect = cell.AddComponent<RectTransform>();
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
            rect.AnchoredPosition = new Vector2(i % Columns * cellWidth, i / Columns * cellHeight);
            rect.SizeDelta = new Vector2(cellWidth - 2, cellHeight - 2);
            cell.Transform.SetParent(canvas.Transform);
            if (i % 5 == 4)
            {
                var text = cell.AddComponent<Text>();
                text.Value = $"牌{i}";
                text.FontSize = 14;
            }
            else
            {
                cell.AddComponent<Image>().Color = new Color(i % 7 / 7f, i % 11 / 11f, 0.5f);
            }
        }
    }

    [Benchmark(Baseline = true)]
    public void BackendRectangles()
    {
        var backend = _backend!;
        backend.BeginFrame(Color.Black);
        for (var i = 0; i < Columns * Rows; i++)
            backend.FillRect(new Rect(i % Columns * 32, i / Columns * 28.8f, 30, 26.8f), Color.Grey);
        backend.EndFrame();
    }

    [Benchmark]
    public void CanvasFrame() => _runtime!.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime?.Dispose();
        _backend?.Dispose();
        if (_folder is not null) Directory.Delete(_folder, recursive: true);
    }
}
