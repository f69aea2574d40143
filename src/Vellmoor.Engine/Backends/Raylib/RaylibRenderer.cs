using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Vellmoor.Engine;

/// <summary>
/// The renderer of the raylib window: render targets are framebuffers with a colour texture and a depth buffer,
/// shaders are GLSL 330 programs, cameras draw in raylib's 3D mode with their own matrices. The GPU copies of
/// textures, glyph sets, targets and shaders live here and are freed once their asset is destroyed or collected.
/// </summary>
internal sealed class RaylibRenderer : IRenderer
{
    private readonly GpuCache<Texture2D, RaylibTexture> _textures = new();
    private readonly GpuCache<RenderTarget, RaylibTarget> _targets = new();
    private readonly GpuCache<GlyphSet, GlyphAtlas> _atlases = new();
    private readonly GpuCache<Shader, RaylibShader> _shaders = new();
    private readonly Stack<RenderTarget?> _targetStack = new();
    private readonly List<string> _captures = [];
    private readonly PixelUploadQueue _uploads = new();
    private RenderTarget? _active;
    private Rect _viewport;
    private Projection _projection = Projection.Ui;
    private bool _in3D;
    private bool _scissor;

    public int ScreenWidth => Raylib.GetScreenWidth();
    public int ScreenHeight => Raylib.GetScreenHeight();

    private int ActiveWidth => _active?.Width ?? ScreenWidth;
    private int ActiveHeight => _active?.Height ?? ScreenHeight;

    public RenderTarget? ActiveTarget
    {
        get => _active;
        set
        {
            if (value is { IsDestroyed: true }) throw new ObjectDisposedException(value.Name, "the render target has been destroyed");
            End3D();
            EndScissor();
            if (_active is not null) Raylib.EndTextureMode();
            _active = value;
            if (value is not null) Raylib.BeginTextureMode(TargetOf(value).Handle);
            _viewport = new Rect(0, 0, ActiveWidth, ActiveHeight);
            _projection = Projection.Ui;
            // The screen made active again after a camera's viewport on it needs its whole viewport back.
            ApplyViewport();
            Load2D();
        }
    }

    public void PushTarget(RenderTarget? target)
    {
        _targetStack.Push(_active);
        ActiveTarget = target;
    }

    public void PopTarget() => ActiveTarget = _targetStack.Count > 0 ? _targetStack.Pop() : null;

    public void BeginFrame()
    {
        Raylib.BeginDrawing();
        ApplyPixelUploads();
        _targetStack.Clear();
        ActiveTarget = null;
    }

    public void EndFrame()
    {
        ActiveTarget = null;
        foreach (var path in _captures) WriteScreen(path);
        _captures.Clear();
        SweepDestroyed();
    }

    public void CaptureScreenToFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _captures.Add(path);
    }

    public void Clear(Color? color, bool depth)
    {
        Rlgl.DrawRenderBatchActive();
        var whole = _viewport == new Rect(0, 0, ActiveWidth, ActiveHeight);
        if (!whole) GlScissor(_viewport);
        if (color is { } c)
        {
            Rlgl.ClearColor(c.R8, c.G8, c.B8, c.A8);
            Rlgl.ClearScreenBuffers();
        }
        else if (depth)
        {
            GlNative.ClearDepth();
        }
        if (!whole) Rlgl.DisableScissorTest();
        if (_scissor) Rlgl.EnableScissorTest();
    }

    public void SetViewport(Rect? viewport)
    {
        End3D();
        var whole = new Rect(0, 0, ActiveWidth, ActiveHeight);
        _viewport = viewport ?? whole;
        ApplyViewport();
        if (_projection.Kind == ProjectionKind.Ui) Load2D();
    }

    public void SetProjection(Projection projection)
    {
        _projection = projection;
        if (projection.Kind == ProjectionKind.Ui)
        {
            End3D();
            Load2D();
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(MatrixOf(projection.Matrix(_viewport.Width / Math.Max(1, _viewport.Height))));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(MatrixOf(projection.View));
        Rlgl.EnableDepthTest();
        // Camera space mirrors z, so winding says nothing about facing: both sides are drawn.
        Rlgl.DisableBackfaceCulling();
        _in3D = true;
    }

    public void SetClip(Rect? clip)
    {
        EndScissor();
        if (clip is not { } c) return;
        Raylib.BeginScissorMode((int)c.X, (int)c.Y, (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
        _scissor = true;
    }

    public void FillRect(Rect rect, Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ToRaylib(color));

    public void DrawTexture(Texture texture, Rect source, Rect destination, Color tint, Material? material = null)
    {
        var (gpu, flipped) = GpuTexture(texture);
        var src = new Rectangle(source.X, source.Y, source.Width, source.Height);
        // Framebuffer textures hold their bottom row first.
        if (flipped) src = new Rectangle(source.X, texture.Height - source.Y, source.Width, -source.Height);
        var shader = ShaderOf(material);
        if (shader is not null) Begin(shader, material!);
        Raylib.DrawTexturePro(gpu, src, new Rectangle(destination.X, destination.Y, destination.Width, destination.Height), Vector2.Zero, 0, ToRaylib(tint));
        if (shader is not null) Raylib.EndShaderMode();
    }

    public void DrawText(Font font, string text, Vector2 position, int pixelSize, Color color)
    {
        var glyphs = FontGlyphs.For(font, pixelSize);
        glyphs.Ensure(text);
        var atlas = _atlases.GetOrAdd(glyphs, _ => new GlyphAtlas());
        atlas.Update(glyphs);
        var tint = ToRaylib(color);
        var penX = MathF.Round(position.X);
        var top = MathF.Round(position.Y);
        foreach (var rune in text.EnumerateRunes())
        {
            var g = glyphs.Get(rune.Value);
            if (g is null) continue;
            if (atlas.TryGetPlace(rune.Value, out var place))
                Raylib.DrawTexturePro(atlas.Texture, place, new Rectangle(penX + g.OffsetX, top + g.OffsetY, g.Width, g.Height), Vector2.Zero, 0, tint);
            penX += g.Advance;
        }
    }

    public void DrawTriangles(Texture texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, Color tint, Material? material = null)
    {
        var (gpu, flipped) = GpuTexture(texture);
        var shader = ShaderOf(material);
        if (shader is not null) Begin(shader, material!);
        Rlgl.CheckRenderBatchLimit(positions.Length);
        Rlgl.SetTexture(gpu.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(tint.R8, tint.G8, tint.B8, tint.A8);
        // rlgl keeps counter-clockwise triangles as seen on screen; either winding is drawn by passing each the right way round.
        for (var i = 0; i + 2 < positions.Length; i += 3)
        {
            var clockwise = (positions[i + 1].X - positions[i].X) * (positions[i + 2].Y - positions[i].Y) - (positions[i + 1].Y - positions[i].Y) * (positions[i + 2].X - positions[i].X) > 0;
            int[] order = clockwise ? [0, 2, 1] : [0, 1, 2];
            foreach (var k in order)
            {
                var uv = uvs[i + k];
                Rlgl.TexCoord2f(uv.X, flipped ? 1 - uv.Y : uv.Y);
                Rlgl.Vertex2f(positions[i + k].X, positions[i + k].Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (shader is not null) Raylib.EndShaderMode();
    }

    public unsafe void DrawMesh(Mesh mesh, Matrix4x4 model, Material material)
    {
        if (!_in3D) return;
        var texture = material.MainTexture is { } main ? GpuTexture(main).Texture.Id : Rlgl.GetTextureIdDefault();
        var shader = ShaderOf(material);
        if (shader is not null) Begin(shader, material);
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(MatrixOf(model));
        var c = material.Color;
        var t = mesh.Triangles;
        // Keep each batch within rlgl's vertex limit: a few hundred triangles at a time.
        for (var start = 0; start < t.Length; start += 3 * 256)
        {
            var end = Math.Min(t.Length, start + 3 * 256);
            // rlgl's Begin resets a draw's texture when the mode changes, and SetTexture after Begin keeps a stale
            // mode when vertices are pending: on an empty batch, Begin then SetTexture gives both.
            Rlgl.DrawRenderBatchActive();
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(texture);
            Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
            for (var i = start; i < end; i++)
            {
                var v = t[i];
                var n = mesh.Normals[v];
                var uv = mesh.Uv[v];
                var p = mesh.Vertices[v];
                Rlgl.Normal3f(n.X, n.Y, n.Z);
                Rlgl.TexCoord2f(uv.X, uv.Y);
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Rlgl.PopMatrix();
        if (shader is not null) Raylib.EndShaderMode();
    }

    public unsafe void ReadPixels(Rect source, Texture2D into, int x, int y)
    {
        Rlgl.DrawRenderBatchActive();
        var width = _active?.Width ?? Raylib.GetRenderWidth();
        var height = _active?.Height ?? Raylib.GetRenderHeight();
        var x0 = Math.Clamp((int)MathF.Round(source.X), 0, width);
        var y0 = Math.Clamp((int)MathF.Round(source.Y), 0, height);
        var x1 = Math.Clamp((int)MathF.Round(source.XMax), 0, width);
        var y1 = Math.Clamp((int)MathF.Round(source.YMax), 0, height);
        if (x1 <= x0 || y1 <= y0) return;
        var all = Rlgl.ReadScreenPixels(width, height);
        try
        {
            var rows = new byte[(x1 - x0) * (y1 - y0) * 4];
            var screen = new ReadOnlySpan<byte>(all, width * height * 4);
            for (var row = y0; row < y1; row++)
                screen.Slice((row * width + x0) * 4, (x1 - x0) * 4).CopyTo(rows.AsSpan((row - y0) * (x1 - x0) * 4));
            if (_active?.Format == TextureFormat.R8)
                for (var i = 0; i < rows.Length; i += 4) rows[i + 1] = rows[i + 2] = 0;
            if (_active?.Format != TextureFormat.RGBA32)
                for (var i = 3; i < rows.Length; i += 4) rows[i] = 255;
            into.WriteRgba(rows, x1 - x0, y1 - y0, x + x0 - (int)MathF.Round(source.X), y + y0 - (int)MathF.Round(source.Y));
        }
        finally
        {
            Raylib.MemFree(all);
        }
    }

    public void QueuePixelUpload(PixelUpload upload) => _uploads.Enqueue(upload);

    // Only the changed rectangle goes to a GPU copy that was current before the write; any other copy loads whole when drawn.
    private void ApplyPixelUploads() => _uploads.Apply((texture, rect) =>
    {
        if (_textures.TryGet(texture) is { } gpu) gpu.UpdateRegion(texture, rect);
    });

    public void Release(RenderTarget target)
    {
        if (target == _active) ActiveTarget = null;
        _targets.Remove(target);
    }

    private RaylibTarget TargetOf(RenderTarget target) => _targets.GetOrAdd(target, t => new RaylibTarget(t));

    private (RlTexture Texture, bool Flipped) GpuTexture(Texture texture)
    {
        if (texture.IsDestroyed) throw new ObjectDisposedException(texture.Name, "the texture has been destroyed");
        switch (texture)
        {
            case Texture2D t:
                var gpu = _textures.GetOrAdd(t, _ => new RaylibTexture());
                gpu.Update(t);
                return (gpu.Handle, false);
            case RenderTarget r:
                if (r == _active) throw new InvalidOperationException("a render target cannot be drawn into itself");
                return (TargetOf(r).Handle.Texture, true);
            default:
                throw new ArgumentException($"cannot draw a {texture.GetType().Name}", nameof(texture));
        }
    }

    private RaylibShader? ShaderOf(Material? material)
    {
        if (material?.Shader is not { } shader || (shader.VertexSource.Length == 0 && shader.FragmentSource.Length == 0)) return null;
        var gpu = _shaders.GetOrAdd(shader, s => new RaylibShader(s));
        return gpu.IsValid ? gpu : null;
    }

    private unsafe void Begin(RaylibShader shader, Material material)
    {
        Raylib.BeginShaderMode(shader.Handle);
        foreach (var (name, value) in material.Floats)
        {
            var v = value;
            Raylib.SetShaderValue(shader.Handle, shader.Location(name), &v, ShaderUniformDataType.Float);
        }
        foreach (var (name, value) in material.Colors)
        {
            var v = new Vector4(value.R, value.G, value.B, value.A);
            Raylib.SetShaderValue(shader.Handle, shader.Location(name), &v, ShaderUniformDataType.Vec4);
        }
        foreach (var (name, value) in material.Vectors)
        {
            var v = value;
            Raylib.SetShaderValue(shader.Handle, shader.Location(name), &v, ShaderUniformDataType.Vec4);
        }
        foreach (var (name, value) in material.Textures)
        {
            if (name == Material.MainTextureProperty || value.IsDestroyed) continue;
            Raylib.SetShaderValueTexture(shader.Handle, shader.Location(name), GpuTexture(value).Texture);
        }
    }

    private void Load2D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, _viewport.Width, _viewport.Height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private void End3D()
    {
        if (!_in3D) return;
        _in3D = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        ApplyViewport();
        Load2D();
    }

    private void ApplyViewport()
    {
        Rlgl.DrawRenderBatchActive();
        var scale = _active is null ? Raylib.GetRenderHeight() / (float)Math.Max(1, ScreenHeight) : 1;
        var v = _viewport;
        // GL counts viewport rows from the bottom.
        Rlgl.Viewport((int)(v.X * scale), (int)((ActiveHeight - v.YMax) * scale), (int)(v.Width * scale), (int)(v.Height * scale));
    }

    private void GlScissor(Rect r)
    {
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)r.X, (int)(ActiveHeight - r.YMax), (int)r.Width, (int)r.Height);
    }

    private void EndScissor()
    {
        if (!_scissor) return;
        _scissor = false;
        Raylib.EndScissorMode();
    }

    private static void WriteScreen(string path)
    {
        // The screenshot helper of raylib drops folders from the path, so read the screen and export it here;
        // the queued draw calls must reach the framebuffer first.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (!Raylib.ExportImage(image, path)) Log.Error($"screenshot failed: could not write {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"screenshot failed: {e.Message}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void SweepDestroyed()
    {
        _textures.Sweep();
        _targets.Sweep();
        _atlases.Sweep();
        _shaders.Sweep();
    }

    // Raylib-cs reads a matrix as column vectors; System.Numerics writes row vectors.
    private static Matrix4x4 MatrixOf(Matrix4x4 m) => Matrix4x4.Transpose(m);

    private static RlColor ToRaylib(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        _textures.Clear();
        _targets.Clear();
        _atlases.Clear();
        _shaders.Clear();
    }

    private static class GlNative
    {
        private const int DepthBufferBit = 0x100;

        [DllImport("libGL.so.1", EntryPoint = "glClear")]
        private static extern void GlClear(int mask);

        public static void ClearDepth()
        {
            if (OperatingSystem.IsLinux()) GlClear(DepthBufferBit);
        }
    }
}
