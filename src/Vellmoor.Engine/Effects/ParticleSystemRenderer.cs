using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its object as quads facing the camera, each of its
/// particle's current size, colour (as vertex colour, times the material's) and rotation, showing the material's
/// main texture or the tile of it the texture-sheet module chooses. Particles are transparent: the material's
/// shader should be in a transparent queue.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private readonly Mesh _mesh = new([], []) { Name = "particles", Dynamic = true };
    private Vector3[] _vertices = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private int[] _triangles = [];

    protected override string DefaultShader => ShaderRegistry.UiDefault;

    private ParticleSystem? System => IsAlive ? GetComponent<ParticleSystem>() : null;

    public override (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (System is not { ParticleCount: > 0 } system) return (Transform.Position, Transform.Position);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            var m = system.SimulationSpace == ParticleSystemSimulationSpace.Local ? system.SimulationMatrix : Matrix4x4.Identity;
            foreach (var p in system.Live)
            {
                var at = Vector3.Transform(p.Position, m);
                var half = new Vector3(p.GetCurrentSize(system) / 2);
                min = Vector3.Min(min, at - half);
                max = Vector3.Max(max, at + half);
            }
            return (min, max);
        }
    }

    public override void Draw(DrawContext context)
    {
        if (System is not { ParticleCount: > 0 } system || context.Camera is not { } camera) return;
        var live = system.Live;
        Ensure(live.Length);
        var rotation = camera.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var toWorld = system.SimulationSpace == ParticleSystemSimulationSpace.Local ? system.SimulationMatrix : Matrix4x4.Identity;
        var sheet = system.TextureSheetAnimation;
        for (var i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            var centre = Vector3.Transform(p.Position, toWorld);
            var half = p.GetCurrentSize(system) / 2;
            var angle = -p.Rotation * MathF.PI / 180;
            var (sin, cos) = MathF.SinCos(angle);
            var r = (right * cos + up * sin) * half;
            var u = (up * cos - right * sin) * half;
            var uv = sheet.Enabled ? Tile(sheet, p) : new Rect(0, 0, 1, 1);
            var color = p.GetCurrentColor(system);
            var v = i * 4;
            // Texture rows run top first: the quad's top takes the tile's top.
            _vertices[v] = centre - r - u; _uv[v] = new Vector2(uv.X, uv.YMax);
            _vertices[v + 1] = centre + r - u; _uv[v + 1] = new Vector2(uv.XMax, uv.YMax);
            _vertices[v + 2] = centre + r + u; _uv[v + 2] = new Vector2(uv.XMax, uv.Y);
            _vertices[v + 3] = centre - r + u; _uv[v + 3] = new Vector2(uv.X, uv.Y);
            _colors[v] = _colors[v + 1] = _colors[v + 2] = _colors[v + 3] = color;
        }
        // Quads past the live ones collapse to a point and draw nothing.
        for (var v = live.Length * 4; v < _vertices.Length; v++) _vertices[v] = default;
        _mesh.SetData(_vertices, _triangles, _uv, null, _colors);
        context.Renderer.DrawMesh(_mesh, Matrix4x4.Identity, context.Material);
    }

    /// <summary>The tile of the sheet, from the top-left, in texture coordinates.</summary>
    private static Rect Tile(TextureSheetAnimation sheet, in Particle p)
    {
        var across = Math.Max(1, sheet.NumTilesX);
        var down = Math.Max(1, sheet.NumTilesY);
        var frame = sheet.FrameOf(p);
        return new Rect(frame % across / (float)across, frame / across / (float)down, 1f / across, 1f / down);
    }

    private void Ensure(int quads)
    {
        if (_vertices.Length >= quads * 4) return;
        var capacity = Math.Max(quads, _vertices.Length / 4 * 2);
        _vertices = new Vector3[capacity * 4];
        _uv = new Vector2[capacity * 4];
        _colors = new Color[capacity * 4];
        _triangles = new int[capacity * 6];
        for (var q = 0; q < capacity; q++)
        {
            var v = q * 4;
            var t = q * 6;
            (_triangles[t], _triangles[t + 1], _triangles[t + 2]) = (v, v + 1, v + 2);
            (_triangles[t + 3], _triangles[t + 4], _triangles[t + 5]) = (v, v + 2, v + 3);
        }
    }

    protected internal override void OnDestroy() => _mesh.Destroy();
}
