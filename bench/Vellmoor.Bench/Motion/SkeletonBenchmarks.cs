/*
 * Compares posing and drawing animated skeletons with drawing their finished triangles. Setup
 * attaches one backend to a runtime, places the skeletons on a canvas, steps until they have
 * moved, then copies their triangles into arrays. One row steps the runtime, the other sends those
 * arrays straight to the same backend's renderer. The copy must follow the steps, because it needs
 * a posed skeleton and a laid-out rectangle.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Vellmoor.Engine;
using Vellmoor.Engine.Skeletons;

namespace Vellmoor.Bench.Motion;

/// <summary>
/// A frame of 20 UI skeletons of 30 bones, each bone showing one quad and turning by a bezier-keyed animation: the
/// runtime's frame (animation state, pose, world transforms, the mesh, one draw per skeleton) against drawing the
/// same 600 quads directly through the backend, one draw per skeleton's 30 quads as the graphic makes: the ratio is
/// what posing and mesh building add to the drawing. The windowed case needs an X display (xvfb-run).
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class SkeletonBenchmarks
{
    private const int Skeletons = 20;
    private const int Bones = 30;
    private Runtime? _runtime;
    private IBackend? _backend;
    private string? _folder;
    private readonly List<SkeletonGraphic> _graphics = [];
    private Texture2D? _page;
    /// <summary>
    /// Filled together by SnapshotQuads: the first index is the skeleton, and the three arrays run
    /// in step, one entry per triangle corner.
    /// </summary>
    private Vector2[][] _positions = [];
    private Vector2[][] _uvs = [];
    private Color[][] _colors = [];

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
        // The frame limit is off, or the windowed rows would time the wait for the next frame.
        _backend = Backend == "windowed" ? new RaylibBackend(1280, 720, "bench", limitFrameRate: false) : new HeadlessBackend(1280, 720);
        _runtime.AttachGraphics(_backend);
        var asset = Asset();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        for (var i = 0; i < Skeletons; i++)
        {
            var obj = new SceneObject("Skeleton" + i);
            var rect = obj.AddComponent<RectTransform>();
            obj.Transform.SetParent(canvas.Transform);
            // Five columns 280 apart and four rows 160 apart, centred on the anchor: skeleton 7 is
            // column 2, row 1, at (0, -80), and skeleton 19 is at (560, 240).
            rect.AnchoredPosition = new Vector2(-560 + i % 5 * 280, -240 + i / 5 * 160);
            var graphic = obj.AddComponent<SkeletonGraphic>();
            // Must match the animation's name in the JSON that Asset writes.
            graphic.StartingAnimation = "sway";
            graphic.SkeletonDataAsset = asset;
            _graphics.Add(graphic);
        }
        for (var i = 0; i < 10; i++) _runtime.Step();
        SnapshotQuads();
        DrawQuads();
        if (_graphics.Any(g => g.AnimationState!.GetCurrent(0)!.TrackTime <= 0))
            throw new InvalidOperationException("a skeleton did not animate");
        // A quad is two triangles, six corners, so each skeleton must give 30 * 6 = 180 positions;
        // fewer would make the floor draw less than the skeletons do.
        if (_positions.Any(p => p.Length != Bones * 6)) throw new InvalidOperationException("a skeleton did not make its 30 quads");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime?.Dispose();
        _backend?.Dispose();
        // A folder that can't be deleted for an I/O error is left behind rather than failing the
        // run.
        try { if (_folder is not null) Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    [Benchmark(Baseline = true, Description = "600 quads drawn directly, one draw per 30")]
    public void DrawQuads()
    {
        var renderer = _backend!.Renderer;
        renderer.BeginFrame();
        renderer.Clear(Color.Black, depth: true);
        for (var i = 0; i < Skeletons; i++) renderer.DrawTriangles(_page!, _positions[i], _uvs[i], _colors[i]);
        renderer.EndFrame();
        // Presents as part of the timed work, so the floor is a complete frame too.
        _backend.Window.Present();
    }

    [Benchmark(Description = "a frame of 20 skeletons of 30 bones, posed and drawn")]
    public void SkeletonFrame() => _runtime!.Step();

    // The floor draws what the skeletons drew: their last pose's quads, placed on the screen as the graphic places them.
    private void SnapshotQuads()
    {
        _positions = new Vector2[Skeletons][];
        _uvs = new Vector2[Skeletons][];
        _colors = new Color[Skeletons][];
        for (var i = 0; i < Skeletons; i++)
        {
            var builder = new SkeletonMeshBuilder();
            builder.Build(_graphics[i].Skeleton!, Color.White);
            var rect = _graphics[i].RectTransform.ScreenRect;
            var origin = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
            // Skeleton y grows upwards and screen y downwards, so y is subtracted: with the origin
            // at (640, 360), the point (3, 5) lands on (643, 355).
            _positions[i] = [.. builder.Positions.ToArray().Select(p => new Vector2(origin.X + p.X, origin.Y - p.Y))];
            _uvs[i] = builder.Uvs.ToArray();
            _colors[i] = builder.Colors.ToArray();
        }
    }

    // A fan of five arms of six bones from the root; every bone turns back and forth on bezier keys.
    private SkeletonDataAsset Asset()
    {
        _page = new Texture2D(16, 16);
        for (var x = 0; x < 16; x++)
            for (var y = 0; y < 16; y++) _page.SetPixel(x, y, new Color(x / 16f, y / 16f, 0.5f));
        _page.Apply();
        var atlas = Atlas.Read("page bench.png\nregion quad 0 0 16 16\n", "bench.atlas");
        // The page gets its texture here by hand; DrawQuads draws with this same texture.
        atlas.Pages[0].Texture = _page;
        var json = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        json.Append("""{ "skeleton": { "name": "bench", "atlas": "bench.atlas" }, "bones": [ { "name": "b0" }""");
        for (var b = 1; b < Bones; b++)
        {
            // Bones 1, 7, 13, 19 and 25 hang from the root and start an arm; the others follow the
            // bone before them. With 29 bones besides the root, the last arm has five.
            var parent = (b - 1) % 6 == 0 ? 0 : b - 1;
            // Only an arm's first bone is turned, by whole steps of 72 degrees: bone 7 gives 6 / 6
            // * 72 = 72, bone 25 gives 288. The rest continue straight on.
            var rotation = parent == 0 ? (b - 1) / 6 * 72 : 0;
            json.Append(c, $$""", { "name": "b{{b}}", "parent": "b{{parent}}", "x": 14, "rotation": {{rotation}} }""");
        }
        json.Append("""], "slots": [""");
        // The comma goes before each entry but the first, as JSON allows none after the last.
        for (var b = 0; b < Bones; b++) json.Append(c, $$"""{{(b > 0 ? "," : "")}} { "name": "s{{b}}", "bone": "b{{b}}", "attachment": "quad" }""");
        json.Append("""], "skins": { "default": {""");
        // Slot and attachment names must be those used in the slots above, or a bone would have no
        // quad to show.
        for (var b = 0; b < Bones; b++) json.Append(c, $$"""{{(b > 0 ? "," : "")}} "s{{b}}": { "quad": { "width": 12, "height": 12 } }""");
        json.Append("""} }, "animations": { "sway": { "bones": {""");
        // The last key returns to the first key's angle, so a repeat would not jump; it has no
        // curve because no key follows it.
        for (var b = 0; b < Bones; b++)
            json.Append(c, $$"""{{(b > 0 ? "," : "")}} "b{{b}}": { "rotate": [ { "time": 0, "angle": -10, "curve": [0.4, 0, 0.6, 1] }, { "time": 1, "angle": 10, "curve": [0.4, 0, 0.6, 1] }, { "time": 2, "angle": -10 } ] }""");
        json.Append("} } } }");
        return new SkeletonDataAsset(SkeletonJson.Read(json.ToString(), "bench.skeleton", atlas), atlas);
    }
}
