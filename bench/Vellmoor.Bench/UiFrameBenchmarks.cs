/*
 * Times three ways of drawing the same 40 by 25 grid on one backend. Setup builds the grid once as
 * scene objects, while the two floor benchmarks work out each rectangle from the cell index as
 * they draw, so BuildCanvas and Cell must keep the same arithmetic for the ratio to mean anything.
 * IsLabel and Label are shared by both sides. The runtime, backend and font that Setup stores
 * serve every timed call, and Cleanup releases the runtime, the backend and the folder.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vellmoor.Engine;

namespace Vellmoor.Bench;

/// <summary>
/// One frame of a canvas with 1,000 UI elements (800 images, 200 labels), against the same rectangles and
/// texts drawn straight through the backend: the ratio is what the UI layer adds to the drawing itself.
/// The windowed case needs an X display (xvfb-run).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class UiFrameBenchmarks
{
    private const int Columns = 40;
    private const int Rows = 25;

    /// <summary>
    /// 32 by 28.8 pixels; the float literals keep the fraction that integer division would drop.
    /// </summary>
    private const float CellWidth = 1280f / Columns, CellHeight = 720f / Rows;
    private const int FontSize = 14;

    private Runtime? _runtime;
    private IBackend? _backend;
    private Font? _font;
    private string? _folder;

    /// <summary>
    /// BenchmarkDotNet runs Setup and the benchmarks anew for each value; anything but "windowed"
    /// gets the headless backend.
    /// </summary>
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
        // With the frame rate limited, the windowed case would time the wait between frames rather
        // than the drawing.
        _backend = Backend == "windowed" ? new RaylibBackend(1280, 720, "bench", limitFrameRate: false) : new HeadlessBackend(1280, 720);
        var ui = _runtime.AttachGraphics(_backend);
        _font = new Font(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts", "wqy-microhei.ttf")));
        ui.DefaultFont = _font;
        BuildCanvas();
        // One frame before timing gives the check below its pixels and keeps first-frame work out
        // of the measurements.
        _runtime.Step();
        if (_backend is HeadlessBackend image) CheckCanvasDrawn(image, ui.ClearColor);
    }

    // A canvas that draws nothing would be timed as a cheap frame: every image must show at its cell's centre.
    private static void CheckCanvasDrawn(HeadlessBackend image, Color clear)
    {
        // Taken through 8-bit channels because the comparison below is exact, and a float colour
        // between two byte steps could differ from the pixel it produced.
        var background = Color.FromBytes(clear.R8, clear.G8, clear.B8, clear.A8);
        var filled = 0;
        for (var i = 0; i < Columns * Rows; i++)
        {
            var cell = Cell(i);
            // Cell 0 is 30 by 26.8 pixels, so its centre is read at pixel (15, 13).
            if (image.GetPixel((int)(cell.X + cell.Width / 2), (int)(cell.Y + cell.Height / 2)) != background) filled++;
        }
        if (filled < Columns * Rows * 4 / 5) throw new InvalidOperationException($"the canvas drew {filled} of its {Columns * Rows * 4 / 5} images");
    }

    private static void BuildCanvas()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        for (var i = 0; i < Columns * Rows; i++)
        {
            var cell = new SceneObject($"cell{i}");
            var rect = cell.AddComponent<RectTransform>();
            // Zero anchors and pivot make the anchored position an offset from the canvas's own
            // corner, which is what Cell computes.
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
            // The integer division runs before the multiplication: i = 41 is column 1, row 1, at
            // (32, 28.8).
            rect.AnchoredPosition = new Vector2(i % Columns * CellWidth, i / Columns * CellHeight);
            rect.SizeDelta = new Vector2(CellWidth - 2, CellHeight - 2);
            cell.Transform.SetParent(canvas.Transform);
            if (IsLabel(i))
            {
                var text = cell.AddComponent<Text>();
                text.Value = Label(i);
                text.FontSize = FontSize;
            }
            else
            {
                cell.AddComponent<Image>().Color = new Color(i % 7 / 7f, i % 11 / 11f, 0.5f);
            }
        }
    }

    /// <summary>
    /// Picks 4, 9, 14 and so on, one cell in five; the 4/5 in CheckCanvasDrawn rests on this share.
    /// </summary>
    private static bool IsLabel(int i) => i % 5 == 4;

    /// <summary>
    /// Made once up front, so that formatting strings adds no time or allocation to the floor.
    /// </summary>
    private static readonly string[] Labels = [.. Enumerable.Range(0, Columns * Rows).Select(i => $"牌{i}")];

    private static string Label(int i) => Labels[i];

    private static Rect Cell(int i) => new(i % Columns * CellWidth, i / Columns * CellHeight, CellWidth - 2, CellHeight - 2);

    // The floor: the same 800 rectangles and 200 texts, one backend call each, in a frame of the same shape.
    [Benchmark(Baseline = true)]
    public void BackendPrimitives()
    {
        var backend = _backend!;
        var renderer = backend.Renderer;
        var font = _font!;
        backend.Input.Poll();
        renderer.BeginFrame();
        renderer.Clear(Color.Black, depth: true);
        for (var i = 0; i < Columns * Rows; i++)
        {
            var cell = Cell(i);
            if (IsLabel(i)) renderer.DrawText(font, Label(i), new Vector2(cell.X, cell.Y), FontSize, Color.White);
            else renderer.FillRect(cell, new Color(i % 7 / 7f, i % 11 / 11f, 0.5f));
        }
        renderer.EndFrame();
        backend.Window.Present();
    }

    // Rectangles alone, as the earliest runs of this benchmark measured it.
    [Benchmark]
    public void BackendRectangles()
    {
        // Fills all 1,000 cells, label cells included, in one colour and without polling input, so
        // its time is not that of BackendPrimitives less the text.
        var backend = _backend!;
        var renderer = backend.Renderer;
        renderer.BeginFrame();
        renderer.Clear(Color.Black, depth: true);
        for (var i = 0; i < Columns * Rows; i++)
            renderer.FillRect(Cell(i), Color.Grey);
        renderer.EndFrame();
        backend.Window.Present();
    }

    [Benchmark]
    public void CanvasFrame() => _runtime!.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        // The runtime goes before the backend attached to it, and the folder last, since the
        // runtime's data paths lie inside it.
        _runtime?.Dispose();
        _backend?.Dispose();
        if (_folder is not null) Directory.Delete(_folder, recursive: true);
    }
}
