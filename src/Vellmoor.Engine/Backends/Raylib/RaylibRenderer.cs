/*
 * Draws 2D quads, text, triangle lists and 3D meshes through raylib and its rlgl layer, onto the
 * window or a render target. Each draw turns its asset into a GPU copy through a cache, sets blend
 * and shader, issues the vertices and then puts the state back. 2D draws only queue in rlgl's
 * batch, so code that changes matrices, viewport or framebuffer flushes the batch first; DrawMesh
 * bypasses it. The active target, viewport, projection, clip and blend are shared state: changing
 * the target resets the first four to defaults, and a camera needs SetViewport before
 * SetProjection. BeginFrame starts on the screen, and EndFrame writes queued captures and sweeps
 * the caches.
 */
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
internal sealed class RaylibRenderer : IRenderer, IScreenKeeper
{
    private readonly GpuCache<Texture2D, RaylibTexture> _textures = new();
    private readonly GpuCache<RenderTarget, RaylibTarget> _targets = new();
    private readonly GpuCache<Shader, RaylibShader> _shaders = new();
    private readonly GpuCache<Mesh, RaylibMesh> _meshes = new();
    private RaylibShader? _defaultShader;
    /// <summary>
    /// Targets to go back to, where null stands for the screen. BeginFrame empties it, so a push
    /// without its pop does not carry over into the next frame.
    /// </summary>
    private readonly Stack<RenderTarget?> _targetStack = new();
    private readonly List<string> _captures = [];
    private readonly PixelUploadQueue _uploads = new();
    private RenderTarget? _active;
    /// <summary>
    /// In pixels of the active target, counted from its top left corner with y down; ApplyViewport
    /// and GlScissor turn it into OpenGL's bottom-up rows. For the screen these are window units,
    /// which ApplyViewport scales to render pixels.
    /// </summary>
    private Rect _viewport;
    private Projection _projection = Projection.Ui;
    /// <summary>
    /// True from a camera's SetProjection until End3D. DrawMesh draws nothing while it is false.
    /// </summary>
    private bool _in3D;
    /// <summary>
    /// Whether a clip from SetClip is in force. Clear and Copy read it to know if the scissor test
    /// must be on again once they are done.
    /// </summary>
    private bool _scissor;

    public ShaderGlobals Globals { get; set; } = new();

    public int ScreenWidth => Raylib.GetScreenWidth();
    public int ScreenHeight => Raylib.GetScreenHeight();

    private int ActiveWidth => _active?.Width ?? ScreenWidth;
    private int ActiveHeight => _active?.Height ?? ScreenHeight;

    public RenderTarget? ActiveTarget
    {
        get => _active;
        set
        {
            // Checked before anything changes, so a destroyed target leaves the current one active
            // with its state intact.
            if (value is { IsDestroyed: true }) throw new ObjectDisposedException(value.Name, "the render target has been destroyed");
            // These run while _active is still the old target, because End3D works out the
            // viewport from that target's height. Queued draws also reach the old target before
            // the framebuffer changes.
            End3D();
            EndScissor();
            if (_active is not null) Raylib.EndTextureMode();
            _active = value;
            if (value is not null) Raylib.BeginTextureMode(TargetOf(value).Handle);
            // The new target starts whole and in 2D, even when it is the one already active. A
            // camera has to set its viewport and projection again after every change of target.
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

    /// <summary>
    /// A pop with nothing pushed goes to the screen instead of failing.
    /// </summary>
    public void PopTarget() => ActiveTarget = _targetStack.Count > 0 ? _targetStack.Pop() : null;

    public void BeginFrame()
    {
        Raylib.BeginDrawing();
        _targetStack.Clear();
        ActiveTarget = null;
    }

    public void EndFrame()
    {
        ActiveTarget = null;
        // Captures wait until the screen is active again, since WriteScreen reads the framebuffer
        // that is bound. A file therefore also shows what was drawn after CaptureScreenToFile was
        // called.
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
        // Draws queued before the clear must land first; left in the batch, they would appear on
        // top of the cleared area.
        Rlgl.DrawRenderBatchActive();
        var whole = _viewport == new Rect(0, 0, ActiveWidth, ActiveHeight);
        // OpenGL's clear ignores the viewport but obeys the scissor, so a viewport covering part
        // of the target is cleared through a scissor box of the same size.
        if (!whole) GlScissor(_viewport);
        if (color is { } c)
        {
            Rlgl.ClearColor(c.R8, c.G8, c.B8, c.A8);
            // This clears colour and depth together, so the depth argument only decides what
            // happens when there is no colour.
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
        // Leaving 3D here means a camera must call SetProjection after SetViewport: its matrices
        // are not loaded again below, and DrawMesh skips meshes until they are. Only the 2D
        // projection is reloaded, because it spans the viewport's size.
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
        // The batch is transformed by the matrices in force when it is flushed, so earlier 2D
        // draws must go out before the camera's matrices replace theirs.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        // The aspect ratio comes from the viewport, not the target: 1280 by 720 gives about 1.78.
        // The height counts as at least 1, so an empty viewport does not divide by zero.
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
        // The old clip always ends first, so clips replace each other and do not intersect; null
        // just removes the clip.
        EndScissor();
        if (clip is not { } c) return;
        // The corner is cut to whole pixels and the size rounded up: x 10.6 with width 20.2
        // becomes 10 and 21. raylib takes the box from the top left and flips the rows itself.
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
        // The shader's values are set before the quad is queued. EndShaderMode flushes the quad
        // with that shader, so later draws do not pick it up. Without a usable shader raylib's own
        // one draws.
        if (shader is not null) Begin(shader, material!);
        SetBlend(material?.Blend ?? BlendMode.Alpha);
        Raylib.DrawTexturePro(gpu, src, new Rectangle(destination.X, destination.Y, destination.Width, destination.Height), Vector2.Zero, 0, ToRaylib(tint));
        SetBlend(BlendMode.Alpha);
        if (shader is not null) Raylib.EndShaderMode();
    }

    public void DrawText(Font font, string text, Vector2 position, int pixelSize, Color color)
    {
        var glyphs = FontGlyphs.For(font, pixelSize);
        // The whole string is ensured before the atlas texture is fetched, because that one handle
        // serves all the glyphs in the loop.
        glyphs.Ensure(text);
        var atlas = glyphs.Atlas;
        var texture = GpuTexture(atlas.Texture).Texture;
        var tint = ToRaylib(color);
        // The start is rounded to whole pixels so glyph bitmaps are not blurred across pixel
        // borders. The advances are then added as they come.
        var penX = MathF.Round(position.X);
        var top = MathF.Round(position.Y);
        foreach (var rune in text.EnumerateRunes())
        {
            var g = glyphs.Get(rune.Value);
            // A rune without a glyph is skipped and takes no room. One with a glyph but no place
            // in the atlas draws nothing yet still moves the pen.
            if (g is null) continue;
            if (atlas.TryGetPlace(rune.Value, out var place))
                Raylib.DrawTexturePro(texture, new Rectangle(place.X, place.Y, place.Width, place.Height), new Rectangle(penX + g.OffsetX, top + g.OffsetY, g.Width, g.Height), Vector2.Zero, 0, tint);
            penX += g.Advance;
        }
    }

    public void DrawTriangles(Texture texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, Color tint, Material? material = null) =>
        DrawTriangles(texture, positions, uvs, [], tint, material);

    public void DrawTriangles(Texture texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors, Material? material = null) =>
        DrawTriangles(texture, positions, uvs, colors, Color.White, material);

    private void DrawTriangles(Texture texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors, Color tint, Material? material)
    {
        var (gpu, flipped) = GpuTexture(texture);
        var shader = ShaderOf(material);
        if (shader is not null) Begin(shader, material!);
        SetBlend(material?.Blend ?? BlendMode.Alpha);
        // Makes room for all the vertices by flushing a batch that is too full. It has to come
        // before Begin, so that a flush does not fall in the middle of the triangles.
        Rlgl.CheckRenderBatchLimit(positions.Length);
        // rlgl's Begin gives a new draw the default texture, and SetTexture on a draw with vertices starts one that
        // keeps a stale mode: texture, mode, texture again leaves a draw of triangles with this texture either way.
        Rlgl.SetTexture(gpu.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(gpu.Id);
        Rlgl.Color4ub(tint.R8, tint.G8, tint.B8, tint.A8);
        // Orders in which a triangle's corners are sent. Positions are taken in threes, and one or
        // two left over at the end are ignored: 7 positions make 2 triangles.
        Span<int> forward = [0, 1, 2];
        Span<int> backward = [0, 2, 1];
        // rlgl keeps counter-clockwise triangles as seen on screen; either winding is drawn by passing each the right way round.
        for (var i = 0; i + 2 < positions.Length; i += 3)
        {
            // The cross product of two edges; with y down, a positive value means clockwise on
            // screen. Corners (0,0), (10,0), (0,10) give 10 * 10 - 0 * 0 = 100, so they are sent
            // as 0, 2, 1. A triangle without area gives 0 and keeps its order.
            var clockwise = (positions[i + 1].X - positions[i].X) * (positions[i + 2].Y - positions[i].Y) - (positions[i + 1].Y - positions[i].Y) * (positions[i + 2].X - positions[i].X) > 0;
            foreach (var k in clockwise ? backward : forward)
            {
                // With colours given, there must be one for each position. Without them the tint
                // set before the loop holds for all the vertices, as rlgl keeps the current colour
                // until it is changed.
                if (colors.Length > 0)
                {
                    var c = colors[i + k] * tint;
                    Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
                }
                var uv = uvs[i + k];
                // A render target's texture has its bottom row first, so v is mirrored: 0.25 from
                // the top is read at 0.75.
                Rlgl.TexCoord2f(uv.X, flipped ? 1 - uv.Y : uv.Y);
                Rlgl.Vertex2f(positions[i + k].X, positions[i + k].Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        SetBlend(BlendMode.Alpha);
        if (shader is not null) Raylib.EndShaderMode();
    }

    public unsafe void DrawMesh(Mesh mesh, Matrix4x4 model, Material material, int firstIndex = 0, int indexCount = -1)
    {
        var (first, count) = mesh.IndexRange(firstIndex, indexCount);
        if (!_in3D || count == 0) return;
        var gpu = _meshes.GetOrAdd(mesh, _ => new RaylibMesh());
        // Uploads only when the mesh's version has moved since the last draw; otherwise the
        // buffers are used as they are.
        gpu.Update(mesh);
        // A material without a usable shader falls back to one shared default, made on first need.
        // The batch's own shader cannot serve, since the mesh is drawn outside the batch.
        var shader = ShaderOf(material) ?? (_defaultShader ??= RaylibShader.Default());
        // Whatever the batch holds draws first, with its own state; this mesh then draws directly from its buffers.
        Rlgl.DrawRenderBatchActive();
        SetBlend(material.Blend);
        if (material.DepthTest) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
        if (material.DepthWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        // Uniforms are written to the program in use, so this must come before every SetMatrix,
        // SetVector, SetProperty and BindTexture below.
        Rlgl.EnableShader(shader.Handle.Id);
        var view = _projection.View;
        var projection = _projection.Matrix(_viewport.Width / Math.Max(1, _viewport.Height));
        // System.Numerics multiplies row vectors, so the transforms read left to right: model
        // first, projection last.
        SetMatrix(shader, "mvp", model * view * projection);
        SetMatrix(shader, "matModel", model);
        SetMatrix(shader, "matView", view);
        SetMatrix(shader, "matProjection", projection);
        // Normals need the inverse transpose to stay perpendicular under uneven scaling. A model
        // that cannot be inverted, such as one scaled to 0 on an axis, sets no matNormal.
        if (Matrix4x4.Invert(model, out var inverse)) SetMatrix(shader, "matNormal", Matrix4x4.Transpose(inverse));
        SetVector(shader, "colDiffuse", ToVector(material.Color));
        // The next free texture unit. BindTexture moves it on only for samplers the shader has, so
        // at the end it is also the number of units to unbind: 2 means units 1 and 0.
        var slot = 0;
        // Without a main texture rlgl's white default is bound, which leaves the material's colour
        // unchanged when multiplied.
        var main = material.MainTexture is { } t ? GpuTexture(t).Texture.Id : Rlgl.GetTextureIdDefault();
        BindTexture(shader, "texture0", main, ref slot);
        // A global is sent only if the material has no property of that name, so the material's
        // own value wins. The main texture is left out of the properties because it is already
        // bound as texture0.
        var globals = Globals.GetEnumerator();
        while (globals.MoveNext())
            if (!material.Properties.ContainsKey(globals.Current.Key)) SetProperty(shader, globals.Current.Key, globals.Current.Value, ref slot);
        var properties = material.EnumerateProperties();
        while (properties.MoveNext())
            if (properties.Current.Key != Material.MainTextureProperty) SetProperty(shader, properties.Current.Key, properties.Current.Value, ref slot);
        // first and count are counted in indices. With an index buffer, the null pointer makes
        // them refer to the buffer bound with the vertex array.
        if (Rlgl.EnableVertexArray(gpu.VertexArray))
        {
            // Without indexes the vertices lie in triangle order, so the index range is the vertex range.
            if (gpu.Indexed) Rlgl.DrawVertexArrayElements(first, count, null);
            else Rlgl.DrawVertexArray(first, count);
            Rlgl.DisableVertexArray();
        }
        for (var i = slot - 1; i >= 0; i--)
        {
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTexture();
        }
        // Unit 0 must be the active one again, as the batch binds its textures there.
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
        SetBlend(BlendMode.Alpha);
        // Puts back the depth state a camera draws with, whatever the material chose. The test
        // goes on, not off, because this point is reached only in 3D, where SetProjection enabled
        // it.
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
    }

    private unsafe void SetProperty(RaylibShader shader, string name, MaterialProperty value, ref int slot)
    {
        switch (value.Kind)
        {
            case MaterialPropertyKind.Texture:
                // A destroyed texture is passed over here, since GpuTexture would throw for it and
                // stop the whole draw.
                if (value.Texture is { IsDestroyed: false } texture) BindTexture(shader, name, GpuTexture(texture).Texture.Id, ref slot);
                break;
            case MaterialPropertyKind.Matrix:
                SetMatrix(shader, name, value.Matrix);
                break;
            default:
                var location = shader.Location(name);
                if (location < 0) return;
                // Local copies give SetUniform an address to read from. The kind decides how many
                // components it reads from there: a Float takes just X, a Vector3 takes X, Y and
                // Z.
                var v = value.Vector;
                var i = value.Int;
                switch (value.Kind)
                {
                    case MaterialPropertyKind.Float: Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Float, 1); break;
                    case MaterialPropertyKind.Int: Rlgl.SetUniform(location, &i, (int)ShaderUniformDataType.Int, 1); break;
                    case MaterialPropertyKind.Vector2: Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec2, 1); break;
                    case MaterialPropertyKind.Vector3: Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec3, 1); break;
                    default: Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec4, 1); break;
                }
                break;
        }
    }

    private static unsafe void BindTexture(RaylibShader shader, string name, uint texture, ref int slot)
    {
        var location = shader.Location(name);
        if (location < 0) return;
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(texture);
        var unit = slot;
        // A sampler uniform holds the number of the texture unit, not the texture's id. A name the
        // shader lacks has returned above and uses up no unit.
        Rlgl.SetUniform(location, &unit, (int)ShaderUniformDataType.Int, 1);
        slot++;
    }

    private static void SetMatrix(RaylibShader shader, string name, Matrix4x4 m)
    {
        var location = shader.Location(name);
        if (location >= 0) Rlgl.SetUniformMatrix(location, MatrixOf(m));
    }

    private static unsafe void SetVector(RaylibShader shader, string name, Vector4 v)
    {
        var location = shader.Location(name);
        if (location >= 0) Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Mirrors the blend set in rlgl, so SetBlend can skip a change that is none. Blend changes
    /// must go through SetBlend, or this value goes stale and a needed change is skipped.
    /// </summary>
    private BlendMode _blend = BlendMode.Alpha;

    /// <summary>The blend of the next draws; a change flushes what the batch holds.</summary>
    private void SetBlend(BlendMode mode)
    {
        if (mode == _blend) return;
        _blend = mode;
        switch (mode)
        {
            case BlendMode.Additive: Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive); break;
            case BlendMode.Premultiplied: Rlgl.SetBlendMode(Raylib_cs.BlendMode.AlphaPremultiply); break;
            // The source is multiplied by what is already there and nothing is added: 0.5 drawn
            // over 0.8 leaves 0.4.
            case BlendMode.Multiply: SetBlendFactors(GlDstColor, GlZero); break;
            case BlendMode.Opaque: SetBlendFactors(GlOne, GlZero); break;
            default: Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha); break;
        }
    }

    private const int GlZero = 0, GlOne = 1, GlDstColor = 0x0306, GlFuncAdd = 0x8006;

    private static void SetBlendFactors(int source, int destination)
    {
        // rlgl only applies new custom factors on a change of mode, so pass through alpha first.
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.SetBlendFactors(source, destination, GlFuncAdd);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
    }

    public unsafe void ReadPixels(Rect source, Texture2D into, int x, int y)
    {
        Rlgl.DrawRenderBatchActive();
        // The screen is read in render pixels, which can outnumber the window units of ScreenWidth
        // on a scaled display; source is taken in the same pixels.
        var width = _active?.Width ?? Raylib.GetRenderWidth();
        var height = _active?.Height ?? Raylib.GetRenderHeight();
        var x0 = Math.Clamp((int)MathF.Round(source.X), 0, width);
        var y0 = Math.Clamp((int)MathF.Round(source.Y), 0, height);
        var x1 = Math.Clamp((int)MathF.Round(source.XMax), 0, width);
        var y1 = Math.Clamp((int)MathF.Round(source.YMax), 0, height);
        if (x1 <= x0 || y1 <= y0) return;
        // Where clamping cut off the left or top, the destination moves by the same amount:
        // source.X of -5 with x 0 starts writing at column 5.
        var at = (x: x + x0 - (int)MathF.Round(source.X), y: y + y0 - (int)MathF.Round(source.Y));
        // The whole texture filled at its corner, with nothing to mask: OpenGL reads straight into its bytes.
        var whole = at == (0, 0) && into.Width == x1 - x0 && into.Height == y1 - y0;
        // Direct reading is kept to the cases that need no changes to the bytes. The slower path
        // below clears green and blue for an R8 target and makes alpha 255 for everything but an
        // RGBA32 target.
        var rgb = into.Format == TextureFormat.RGB24 && _active?.Format != TextureFormat.R8;
        var rgba = into.Format == TextureFormat.RGBA32 && _active?.Format == TextureFormat.RGBA32;
        if (whole && (rgb || rgba) && GlReadBack.IsAvailable)
        {
            // OpenGL counts rows from the bottom: in a height of 600, rows 100 to 150 from the top
            // start at 600 - 150 = 450.
            GlReadBack.Read(x0, height - y1, x1 - x0, y1 - y0, rgb ? 3 : 4, into.RawData);
            return;
        }
        // Returns the whole framebuffer, four bytes a pixel with the top row first, in memory of
        // raylib's own allocator. That is why the finally block gives it back with MemFree.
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
            into.WriteRgba(rows, x1 - x0, y1 - y0, at.x, at.y);
        }
        finally
        {
            Raylib.MemFree(all);
        }
    }

    public void QueuePixelUpload(PixelUpload upload) => _uploads.Enqueue(upload);

    // Only the changed rectangle goes to a GPU copy that was current before the write; any other copy loads whole when drawn.
    public void ApplyPixelUploads() => _uploads.Apply(_uploadRegion ??= (texture, rect) =>
    {
        if (_textures.TryGet(texture) is { } gpu) gpu.UpdateRegion(texture, rect);
    });

    // One delegate for the renderer's life: a lambda made here would be a new one every frame.
    private Action<Texture2D, RectInt>? _uploadRegion;

    public void Release(RenderTarget target)
    {
        // The target must stop being active before its framebuffer is freed, or later draws would
        // go to a framebuffer that no longer exists.
        if (target == _active) ActiveTarget = null;
        _targets.Remove(target);
    }

    /// <summary>The GPU copy of a mesh drawn before, if any.</summary>
    internal RaylibMesh? GpuCopy(Mesh mesh) => _meshes.TryGet(mesh);

    private RaylibTarget TargetOf(RenderTarget target) => _targets.GetOrAdd(target, t => new RaylibTarget(t));

    private (RlTexture Texture, bool Flipped) GpuTexture(Texture texture)
    {
        // Every drawing path gets its texture here, so this is where use after destruction is
        // caught. Flipped tells the caller that the rows lie bottom first, which holds for render
        // targets only.
        if (texture.IsDestroyed) throw new ObjectDisposedException(texture.Name, "the texture has been destroyed");
        switch (texture)
        {
            case Texture2D t:
                var gpu = _textures.GetOrAdd(t, _ => new RaylibTexture());
                gpu.Update(t);
                return (gpu.Handle, false);
            case RenderTarget r:
                // Reading a texture while rendering into it has undefined results in OpenGL, so it
                // is refused.
                if (r == _active) throw new InvalidOperationException("a render target cannot be drawn into itself");
                return (TargetOf(r).Handle.Texture, true);
            default:
                throw new ArgumentException($"cannot draw a {texture.GetType().Name}", nameof(texture));
        }
    }

    private RaylibShader? ShaderOf(Material? material)
    {
        // Null means the caller's default shader: there is no material or shader, both sources are
        // empty, or the program is not valid. An invalid program stays in the cache too, so a
        // later draw finds it there.
        if (material?.Shader is not { } shader || (shader.VertexSource.Length == 0 && shader.FragmentSource.Length == 0)) return null;
        var gpu = _shaders.GetOrAdd(shader, s => new RaylibShader(s));
        return gpu.IsValid ? gpu : null;
    }

    /// <summary>A shader for the batched 2D draws: values set now, extra textures bound when the batch draws.</summary>
    private unsafe void Begin(RaylibShader shader, Material material)
    {
        // The values apply to everything the batch holds, so what it holds from before draws first.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(shader.Handle);
        // rlgl binds the program only when the batch draws; uniforms set before then must find it bound.
        Rlgl.EnableShader(shader.Handle.Id);
        var globals = Globals.GetEnumerator();
        while (globals.MoveNext())
            if (!material.Properties.ContainsKey(globals.Current.Key)) SetBatchProperty(shader, globals.Current.Key, globals.Current.Value);
        // The main texture is skipped because the 2D draw passes its own texture to the batch.
        var properties = material.EnumerateProperties();
        while (properties.MoveNext())
            if (properties.Current.Key != Material.MainTextureProperty) SetBatchProperty(shader, properties.Current.Key, properties.Current.Value);
    }

    private void SetBatchProperty(RaylibShader shader, string name, MaterialProperty value)
    {
        if (value.Kind != MaterialPropertyKind.Texture)
        {
            // Only textures move the slot, and they are handled below, so the counter is a
            // throwaway.
            var unused = 0;
            SetProperty(shader, name, value, ref unused);
            return;
        }
        // Binding now would not last until the batch draws, so raylib is told to bind the texture
        // at the flush. Location 0 is valid; only a negative one means the shader has no such
        // sampler.
        if (value.Texture is { IsDestroyed: false } texture && shader.Location(name) is var location and >= 0)
            Raylib.SetShaderValueTexture(shader.Handle, location, GpuTexture(texture).Texture);
    }

    private void Load2D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        // Bottom and top are given swapped, which puts (0, 0) at the viewport's top left with y
        // down, one unit a pixel. In an 800 by 600 viewport, y 600 is the bottom edge.
        Rlgl.Ortho(0, _viewport.Width, _viewport.Height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private void End3D()
    {
        // Does nothing outside 3D, so callers need not check. Otherwise the batch is flushed while
        // depth testing still holds, and then the settings made by SetProjection are undone.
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
        // Render pixels for each window unit; a target has no such scaling. With 1440 render rows
        // for a 720 high window the scale is 2, and a viewport over the top 180 rows starts at
        // (720 - 180) * 2 = 1080 from the bottom.
        var scale = _active is null ? Raylib.GetRenderHeight() / (float)Math.Max(1, ScreenHeight) : 1;
        var v = _viewport;
        // GL counts viewport rows from the bottom.
        Rlgl.Viewport((int)(v.X * scale), (int)((ActiveHeight - v.YMax) * scale), (int)(v.Width * scale), (int)(v.Height * scale));
    }

    private void GlScissor(Rect r)
    {
        // Leaves _scissor alone, as this box is not a clip; the caller switches the test off
        // again.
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
            // The full path is taken first, so a bare file name resolves to the current directory.
            // Failed writes are logged, not thrown, so one bad path does not keep EndFrame from
            // the remaining captures.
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
        _shaders.Sweep();
        _meshes.Sweep();
    }

    // Raylib-cs reads a matrix as column vectors; System.Numerics writes row vectors.
    private static Matrix4x4 MatrixOf(Matrix4x4 m) => Matrix4x4.Transpose(m);

    private static RlColor ToRaylib(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        // The kept screen's framebuffer was made outside _targets, so clearing the caches would
        // not free it.
        _kept?.Gpu.Dispose();
        _kept = null;
        _textures.Clear();
        _targets.Clear();
        _shaders.Clear();
        _meshes.Clear();
    }

    // The screen as drawn up to a frame's first change, in a framebuffer of the window's render size.
    private (RenderTarget Target, RaylibTarget Gpu)? _kept;

    // A copy cannot be put back into a multisampled screen; asked of the context once, when first needed.
    private bool? _canKeepScreen;

    public bool CanKeepScreen => _canKeepScreen ??= KeepingWorks();

    private static bool KeepingWorks()
    {
        // The OpenGL calls needed for the copy are imported from a Linux library, so on other
        // systems the answer is no before any of them is called.
        if (!OperatingSystem.IsLinux()) return false;
        if (!GlNative.ScreenIsMultisampled()) return true;
        Log.Info("frames: the window is multisampled, so frames that change late are drawn whole");
        return false;
    }

    public void KeepScreen()
    {
        var (width, height) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        // Made on first use and again when the render size changes, since the copy does no
        // scaling. Only colour is copied, so the target has no depth buffer.
        if (_kept is not { } kept || kept.Target.Width != width || kept.Target.Height != height)
        {
            _kept?.Gpu.Dispose();
            var target = new RenderTarget(width, height, depth: 0) { Name = "kept screen" };
            kept = (target, new RaylibTarget(target));
            _kept = kept;
        }
        Copy(0, kept.Gpu.Handle.Id, width, height);
    }

    public bool RestoreScreen()
    {
        var (width, height) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        // False means there is no copy of the current size and the screen is untouched, so the
        // caller has to draw the frame whole.
        if (_kept is not { } kept || kept.Target.Width != width || kept.Target.Height != height) return false;
        Copy(kept.Gpu.Handle.Id, 0, width, height);
        return true;
    }

    // A framebuffer copy ignores the viewport but not the scissor.
    private void Copy(uint from, uint to, int width, int height)
    {
        // Queued draws must reach the framebuffer before it is copied; otherwise they would be
        // missing from the copy, or land on top of the restored screen.
        Rlgl.DrawRenderBatchActive();
        if (_scissor) Rlgl.DisableScissorTest();
        GlNative.Blit(from, to, width, height);
        if (_scissor) Rlgl.EnableScissorTest();
    }

    /// <summary>
    /// Direct OpenGL calls. ClearDepth checks the platform itself, while Blit does not, so
    /// KeepScreen and RestoreScreen are only for use when CanKeepScreen is true.
    /// </summary>
    private static class GlNative
    {
        private const int DepthBufferBit = 0x100, ColorBufferBit = 0x4000, Nearest = 0x2600;
        private const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;

        [DllImport("libGL.so.1", EntryPoint = "glClear")]
        private static extern void GlClear(int mask);

        [DllImport("libGL.so.1", EntryPoint = "glBindFramebuffer")]
        private static extern void GlBindFramebuffer(uint target, uint framebuffer);

        [DllImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
        private static extern unsafe void GlGetIntegerv(int name, int* value);

        private const int SampleBuffers = 0x80A8;

        // Of the framebuffer bound, which is the screen's between frames' targets.
        public static unsafe bool ScreenIsMultisampled()
        {
            var buffers = 0;
            GlGetIntegerv(SampleBuffers, &buffers);
            return buffers > 0;
        }

        [DllImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
        private static extern void GlBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask, int filter);

        public static void ClearDepth()
        {
            if (OperatingSystem.IsLinux()) GlClear(DepthBufferBit);
        }

        // Between framebuffers of one size; the screen (0) is bound again after.
        public static void Blit(uint from, uint to, int width, int height)
        {
            // Reading and drawing are bound apart so the two can differ; the last call binds both
            // to the screen. Call it with the screen active, or later draws would go to the window
            // while _active still names a target.
            GlBindFramebuffer(ReadFramebuffer, from);
            GlBindFramebuffer(DrawFramebuffer, to);
            GlBlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit, Nearest);
            GlBindFramebuffer(Framebuffer, 0);
        }
    }
}
