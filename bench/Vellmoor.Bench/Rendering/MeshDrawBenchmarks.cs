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
/// camera: the ratio is what the engine's mesh path adds. Needs an X display (xvfb-run).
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

        // raylib's own: the same vertices and indices in its mesh, uploaded once.
        var vertices = _mesh.Vertices.SelectMany(v => new[] { v.X, v.Y, v.Z }).ToArray();
        var uvs = _mesh.Uv.SelectMany(v => new[] { v.X, v.Y }).ToArray();
        var indices = _mesh.Triangles.Select(i => (ushort)i).ToArray();
        fixed (float* pv = vertices, pu = uvs)
        fixed (ushort* pi = indices)
        {
            _raylibMesh = new Raylib_cs.Mesh { VertexCount = _mesh.Vertices.Length, TriangleCount = indices.Length / 3, Vertices = pv, TexCoords = pu, Indices = pi };
            Raylib.UploadMesh(ref _raylibMesh, false);
            _raylibMesh.Vertices = null;
            _raylibMesh.TexCoords = null;
            _raylibMesh.Indices = null;
        }
        _raylibMaterial = Raylib.LoadMaterialDefault();
        _raylibMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(77, 179, 102, 255);
        // Both must draw the same picture, or the floor times less work: compare how much of the screen each covers.
        var engine = Covered(EngineFrame);
        var floor = Covered(RaylibFrame);
        Console.WriteLine($"// covered pixels: engine {engine}, raylib {floor}");
        // raylib's camera frames the grid slightly tighter than the engine's own matrices (the engine covers ~15 % more).
        if (engine == 0 || Math.Abs(engine - floor) > floor / 4) throw new InvalidOperationException($"the frames differ: engine covers {engine} pixels, raylib {floor}");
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
        Raylib.BeginMode3D(new Camera3D(new Vector3(0, 6, -6), Vector3.Zero, Vector3.UnitY, 60, CameraProjection.Perspective));
        // The engine draws both sides of every triangle; so does the floor, or it would skip what faces away.
        Rlgl.DisableBackfaceCulling();
        foreach (var model in _models) Raylib.DrawMesh(_raylibMesh, _raylibMaterial, model);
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

    [GlobalCleanup]
    public void Cleanup()
    {
        Raylib.UnloadMesh(_raylibMesh);
        _backend?.Dispose();
    }
}
