/*
 * Measures one Runtime.Step over a scene that Setup builds before timing and that is then stepped
 * again and again. Setup joins a runtime to a window backend, has BuildTable and BuildCanvas fill
 * the scene, and steps it so that TableFrame meets it already running. The two cases share the
 * common objects and differ only in the shadow object, the flowing light and the sparks. Cleanup
 * releases what Setup left in the fields.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vellmoor.Engine;

namespace Vellmoor.Bench.Rendering;

/// <summary>
/// One frame of a mahjong table (cloth, rim, eight tiles, a perspective camera) under a canvas of twenty images, in
/// the window: with the effects on — projected tile shadows, a flowing light on one image and 200 UI particles — and
/// the floor, the same scene and canvas without them. Needs an X display (xvfb-run).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class TableEffectsBenchmarks
{
    private Runtime? _runtime;
    private RaylibBackend? _backend;
    private string? _folder;

    /// <summary>
    /// BenchmarkDotNet assigns this before Setup, and only the set-up code reads it, so changing it
    /// later would not alter the scene.
    /// </summary>
    [Params(false, true)]
    public bool Effects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (!X11Display.IsAvailable()) throw new InvalidOperationException("the table benchmarks need an X display: run them under xvfb-run");
        Log.EchoToConsole = false;
        _folder = Directory.CreateTempSubdirectory("vellmoor-bench-").FullName;
        var resources = new BuiltinResources(Path.Combine(AppContext.BaseDirectory, "Resources"));
        _runtime = new Runtime(new AppServices(Path.Combine(_folder, "data"), Path.Combine(_folder, "package")), builtin: resources);
        _backend = new RaylibBackend(1280, 720, "bench", limitFrameRate: false);
        _runtime.AttachGraphics(_backend);
        // Both cases draw every frame: an unchanged frame would otherwise be shown again without drawing.
        _runtime.SkipUnchangedFrames = false;
        BuildTable(resources);
        BuildCanvas(resources);
        // These untimed steps give the particle emission time to fill up before the check below
        // and before measurement.
        for (var i = 0; i < 90; i++) _runtime.Step();
        if (Effects)
        {
            // A sparse particle system would make the effects look cheap, so at least 180 of the
            // 200 allowed must be alive.
            var live = SceneObject.FindByName("Sparks")!.GetComponent<ParticleSystem>()!.ParticleCount;
            if (live < 180) throw new InvalidOperationException($"only {live} particles are alive");
            // BuildTable makes one camera itself; the second has to come from the shadow component
            // once it is active.
            if (Camera.AllCameras.Length != 2) throw new InvalidOperationException("the shadow camera is not live");
        }
    }

    private void BuildTable(BuiltinResources resources)
    {
        var camera = new SceneObject("TableCamera").AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 7.2f, -8);
        // A turn of 42 degrees about X (sin 21° = 0.358): from height 7.2 at z = -8, the turned +Z
        // axis meets height 0 near z = 0, the middle of the cloth.
        camera.Transform.LocalRotation = new Quaternion(0.3583679f, 0, 0, 0.9335804f);
        camera.FieldOfView = 45;
        Add("Cloth", "Builtin/Plane", "Table/cloth.mat", Vector3.Zero, new Vector3(0.8f, 1, 0.5f), 0);
        Add("RimNear", "Builtin/Cube", "Table/wood.mat", new Vector3(0, 0.12f, -2.7f), new Vector3(8.8f, 0.3f, 0.4f), 0);
        Add("RimFar", "Builtin/Cube", "Table/wood.mat", new Vector3(0, 0.12f, 2.7f), new Vector3(8.8f, 0.3f, 0.4f), 0);
        for (var i = 0; i < 8; i++)
            Add("Tile" + i, "Table/tile.obj", "Table/tile_dots1.mat", new Vector3(-3 + i * 0.8f, 0.125f, i % 2 == 0 ? -1.8f : 0.8f), new Vector3(0.5f, 0.25f, 0.66f), 8);
        if (!Effects) return;
        var light = new SceneObject("TableShadow");
        // Kept inactive until the fields and material are set, so that activation comes after
        // them.
        light.SetActive(false);
        light.Transform.LocalPosition = new Vector3(-4.52f, 6.33f, -4.52f);
        // This turns +Z towards about (0.50, -0.70, 0.50), which from the position above reaches
        // the origin after some 9 units.
        light.Transform.LocalRotation = new Quaternion(0.3514f, 0.3539f, -0.1456f, 0.8544f);
        var shadows = light.AddComponent<ShadowMgr>();
        shadows.m_projectorSize = 4.2f;
        shadows.m_renderTextureSzie = 512;
        // The mask 1 << 8 selects layer 8, which only the tiles use; cloth and rims are on layer
        // 0. Change the tiles' layer and this together.
        shadows.m_layerCaster = shadows.m_layerIgnoreReceiver = 1 << 8;
        shadows.m_shadowMat = resources.Load<Material>("Effects/TableShadow") ?? throw new InvalidOperationException("no shadow material");
        light.SetActive(true);

        // A missing mesh or material stops the set-up, so an emptier table is never timed.
        void Add(string name, string mesh, string material, Vector3 position, Vector3 scale, int layer)
        {
            var obj = new SceneObject(name) { Layer = layer };
            obj.Transform.LocalPosition = position;
            obj.Transform.LocalScale = scale;
            obj.AddComponent<MeshFilter>().Mesh = resources.Load<Mesh>(mesh) ?? throw new InvalidOperationException("no " + mesh);
            obj.AddComponent<MeshRenderer>().SharedMaterial = resources.Load<Material>(material) ?? throw new InvalidOperationException("no " + material);
        }
    }

    private void BuildCanvas(BuiltinResources resources)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var logo = resources.Load<Sprite>("UI/Login/logo");
        for (var i = 0; i < 20; i++)
        {
            var obj = new SceneObject("Image" + i);
            obj.SetActive(false);
            var rect = obj.AddComponent<RectTransform>();
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
            // Ten images a row, the row coming from integer division: i = 13 lands at x = 20 + 3 *
            // 120 = 380, y = 20 + 560 = 580.
            rect.AnchoredPosition = new Vector2(20 + i % 10 * 120, 20 + i / 10 * 560);
            rect.SizeDelta = new Vector2(100, 100);
            obj.Transform.SetParent(canvas.Transform);
            obj.AddComponent<Image>().Sprite = logo;
            if (Effects && i == 0) obj.AddComponent<SetFlowlight>().shader = Shader.Find("UI/Flowlight");
            obj.SetActive(true);
        }
        if (!Effects) return;
        var sparks = new SceneObject("Sparks");
        sparks.SetActive(false);
        var place = sparks.AddComponent<RectTransform>();
        place.AnchorMin = place.AnchorMax = new Vector2(0.5f, 0.5f);
        sparks.Transform.SetParent(canvas.Transform);
        var system = sparks.AddComponent<ParticleSystem>();
        system.StartLifetime = 1;
        system.StartSpeed = 300;
        system.StartSize = 24;
        // At 400 a second living 1 second, emission alone would settle near 400, so this cap
        // decides the load.
        system.MaxParticles = 200;
        system.Emission.RateOverTime = 400;
        var ui = sparks.AddComponent<UIParticleSystem>();
        ui.particleTexture = resources.Load<Texture2D>("Effects/spark");
        ui.Material = resources.Load<Material>("Effects/Spark");
        sparks.SetActive(true);
    }

    [Benchmark]
    public void TableFrame() => _runtime!.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        // The runtime goes before the backend attached to it, and the folder last, since the app
        // services were given paths inside it.
        _runtime?.Dispose();
        _backend?.Dispose();
        if (_folder is not null) Directory.Delete(_folder, recursive: true);
    }
}
