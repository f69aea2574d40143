using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Vellmoor.Engine;
using Color = Vellmoor.Engine.Color;
using Mesh = Vellmoor.Engine.Mesh;
using Material = Vellmoor.Engine.Material;
using Shader = Vellmoor.Engine.Shader;

namespace Vellmoor.Bench.Rendering;

/// <summary>
/// A frame drawing a 10,000-triangle mesh 20 times in the window, through the engine's renderer, against the floor
/// of raylib drawing the same mesh, uploaded once with its own UploadMesh, with its default material and the same
/// view, projection and model matrices (the set-up checks both cover the same pixels): the ratio is what the
/// engine's mesh path adds. Needs an X display (xvfb-run); <c>--mesh-pairs</c> runs the two in alternating pairs.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class MeshDrawBenchmarks
{
    private const int Copies = 20;
    private RaylibBackend? _backend;
    private Mesh? _mesh;
    private Material? _material;
    private Raylib_cs.Mesh _raylibMesh;
    private Raylib_cs.Material _raylibMaterial;
    private readonly Matrix4x4[] _models = new Matrix4x4[Copies];
    private readonly Matrix4x4[] _raylibModels = new Matrix4x4[Copies];
    private Matrix4x4 _raylibView, _raylibProjection;
    private Projection _projection;

    /// <summary>A grid of 100 by 50 squares, two triangles each, in the XZ plane.</summary>
    private static Mesh Grid()
    {
        const int across = 100, down = 50;
        var vertices = new Vector3[(across + 1) * (down + 1)];
        var uv = new Vector2[vertices.Length];
        for (var z = 0; z <= down; z++)
            for (var x = 0; x <= across; x++)
            {
                vertices[z * (across + 1) + x] = new Vector3(x / (float)across - 0.5f, MathF.Sin(x * 0.3f) * 0.02f, z / (float)down - 0.5f);
                uv[z * (across + 1) + x] = new Vector2(x / (float)across, z / (float)down);
            }
        var triangles = new List<int>();
        for (var z = 0; z < down; z++)
            for (var x = 0; x < across; x++)
            {
                var i = z * (across + 1) + x;
                triangles.AddRange([i, i + across + 1, i + 1, i + 1, i + across + 1, i + across + 2]);
            }
        return new Mesh(vertices, [.. triangles], uv);
    }

    [GlobalSetup]
    public unsafe void Setup()
    {
        if (!X11Display.IsAvailable()) throw new InvalidOperationException("the mesh benchmarks need an X display: run them under xvfb-run");
        _backend = new RaylibBackend(1280, 720, "bench", limitFrameRate: false);
        _mesh = Grid();
        if (_mesh.Triangles.Length / 3 != 10_000) throw new InvalidOperationException("the grid is not 10,000 triangles");
        _material = new Material(new ShaderRegistry().Find(ShaderRegistry.UnlitColor)!) { Color = new Color(0.3f, 0.7f, 0.4f) };
        for (var i = 0; i < Copies; i++) _models[i] = Matrix4x4.CreateScale(3) * Matrix4x4.CreateTranslation((i % 5 - 2) * 1.2f, 0, i / 5 * 1.2f - 2);
        var eye = Matrix4x4.CreateLookAt(new Vector3(0, 6, -6), Vector3.Zero, Vector3.UnitY);
        _projection = Projection.Perspective(eye, 60, 0.3f, 100);

        // raylib's own: the same vertices and indices in its mesh, uploaded once. Its arrays are raylib's to free, and
        // it must keep them: its DrawMesh draws indexed only while the mesh holds its index array.
        _raylibMesh = new Raylib_cs.Mesh
        {
            VertexCount = _mesh.Vertices.Length,
            TriangleCount = _mesh.Triangles.Length / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(_mesh.Vertices.Length * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(_mesh.Vertices.Length * 2 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(_mesh.Triangles.Length * sizeof(ushort))),
        };
        for (var i = 0; i < _mesh.Vertices.Length; i++)
        {
            (_raylibMesh.Vertices[i * 3], _raylibMesh.Vertices[i * 3 + 1], _raylibMesh.Vertices[i * 3 + 2]) = (_mesh.Vertices[i].X, _mesh.Vertices[i].Y, _mesh.Vertices[i].Z);
            (_raylibMesh.TexCoords[i * 2], _raylibMesh.TexCoords[i * 2 + 1]) = (_mesh.Uv[i].X, _mesh.Uv[i].Y);
        }
        for (var i = 0; i < _mesh.Triangles.Length; i++) _raylibMesh.Indices[i] = (ushort)_mesh.Triangles[i];
        Raylib.UploadMesh(ref _raylibMesh, false);
        _raylibMaterial = Raylib.LoadMaterialDefault();
        _raylibMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(77, 179, 102, 255);
        // raylib reads matrices as column vectors.
        for (var i = 0; i < Copies; i++) _raylibModels[i] = Matrix4x4.Transpose(_models[i]);
        _raylibView = Matrix4x4.Transpose(_projection.View);
        _raylibProjection = Matrix4x4.Transpose(_projection.Matrix(1280f / 720));
        // Both must draw the same picture, or the floor times other work: they share the matrices, so they must
        // cover the same pixels.
        var engine = Covered(EngineFrame);
        var floor = Covered(RaylibFrame);
        Console.WriteLine($"// covered pixels: engine {engine}, raylib {floor}");
        if (engine < 100_000 || Math.Abs(engine - floor) > floor / 100) throw new InvalidOperationException($"the frames differ: engine covers {engine} pixels, raylib {floor}");
    }

    private static unsafe int Covered(Action frame)
    {
        frame();
        // Read what the second frame left in the buffer raylib reads the screen from.
        frame();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var colors = Raylib.LoadImageColors(image);
            var covered = 0;
            for (var i = 0; i < image.Width * image.Height; i++)
                if (colors[i].G > 100) covered++;
            Raylib.UnloadImageColors(colors);
            return covered;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Benchmark(Baseline = true, Description = "raylib: its uploaded mesh, 20 draws")]
    public void RaylibFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        // What BeginMode3D does, with the engine's own matrices in place of a raylib camera's.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(_raylibProjection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(_raylibView);
        Rlgl.EnableDepthTest();
        // The engine draws both sides of every triangle; so does the floor, or it would skip what faces away.
        Rlgl.DisableBackfaceCulling();
        foreach (var model in _raylibModels) Raylib.DrawMesh(_raylibMesh, _raylibMaterial, model);
        Raylib.EndMode3D();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndDrawing();
    }

    [Benchmark(Description = "engine: DrawMesh of a 10,000-triangle mesh, 20 draws")]
    public void EngineFrame()
    {
        var renderer = _backend!.Renderer;
        renderer.BeginFrame();
        renderer.Clear(Color.Black, depth: true);
        renderer.SetViewport(null);
        renderer.SetProjection(_projection);
        foreach (var model in _models) renderer.DrawMesh(_mesh!, model, _material!);
        renderer.EndFrame();
        _backend.Window.Present();
    }

    /// <summary>
    /// The two frames in alternating pairs of runs in one process, so that the load of a shared machine falls on both
    /// sides alike: each run is <c>--frames</c> frames back to back; prints the median of the paired ratios.
    /// </summary>
    public static int Pairs(string[] args)
    {
        int Arg(string name, int fallback) => args.SkipWhile(a => a != name).Skip(1).Select(int.Parse).FirstOrDefault(fallback);
        var pairs = Arg("--pairs", 30);
        var frames = Arg("--frames", 10);
        var bench = new MeshDrawBenchmarks();
        bench.Setup();
        try
        {
            double Time(Action frame)
            {
                var clock = System.Diagnostics.Stopwatch.StartNew();
                for (var f = 0; f < frames; f++) frame();
                return clock.Elapsed.TotalMilliseconds / frames;
            }
            for (var i = 0; i < 3; i++) (_, _) = (Time(bench.EngineFrame), Time(bench.RaylibFrame));
            var engine = new List<double>();
            var floor = new List<double>();
            var ratios = new List<double>();
            for (var i = 0; i < pairs; i++)
            {
                var (e, r) = i % 2 == 0 ? (Time(bench.EngineFrame), Time(bench.RaylibFrame)) : Swap(Time(bench.RaylibFrame), Time(bench.EngineFrame));
                engine.Add(e);
                floor.Add(r);
                ratios.Add(e / r);
            }
            static (double, double) Swap(double r, double e) => (e, r);
            static double Median(List<double> v) { var o = v.Order().ToList(); return o.Count % 2 == 1 ? o[o.Count / 2] : (o[o.Count / 2 - 1] + o[o.Count / 2]) / 2; }
            Console.WriteLine($"engine: min {engine.Min():0.00} ms, median {Median(engine):0.00} ms a frame; raylib: min {floor.Min():0.00} ms, median {Median(floor):0.00} ms a frame");
            Console.WriteLine($"median of {pairs} paired ratios engine/raylib ({frames} frames a run): {Median(ratios):0.000}; ratio of mins {engine.Min() / floor.Min():0.000}");
            return 0;
        }
        finally
        {
            bench.Cleanup();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Raylib.UnloadMesh(_raylibMesh);
        _backend?.Dispose();
    }
}
