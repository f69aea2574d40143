using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using StbImageWriteSharp;

namespace Vellmoor.Engine;

/// <summary>
/// A renderer into CPU images: the screen and each render target are RGBA arrays. Quads, sprites, text and
/// triangles are drawn as the window draws them (point sampling); meshes are drawn with their main texture, the
/// material's colour times each vertex's, the material's blend mode and depth test and write (when the target has
/// a depth buffer). Shaders are not run.
/// </summary>
internal sealed class HeadlessRenderer(HeadlessBackend backend) : IRenderer, IScreenKeeper
{
    private readonly ConditionalWeakTable<RenderTarget, CpuImage> _targets = new();
    private readonly Stack<RenderTarget?> _targetStack = new();
    private readonly List<string> _captures = [];
    private RenderTarget? _active;
    private CpuImage _image = backend.Screen;
    private Rect _viewport;
    private Rect _clip;
    private Projection _projection = Projection.Ui;
    private readonly PixelUploadQueue _uploads = new();

    public ShaderGlobals Globals { get; set; } = new();

    public int ScreenWidth => backend.Width;
    public int ScreenHeight => backend.Height;

    public RenderTarget? ActiveTarget
    {
        get => _active;
        set
        {
            if (value is { IsDestroyed: true }) throw new ObjectDisposedException(value.Name, "the render target has been destroyed");
            _active = value;
            _image = value is null ? backend.Screen : ImageOf(value);
            _viewport = _clip = new Rect(0, 0, _image.Width, _image.Height);
            _projection = Projection.Ui;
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
        _targetStack.Clear();
        ActiveTarget = null;
    }

    public void EndFrame()
    {
        foreach (var path in _captures)
        {
            try { WritePng(path, backend.Screen); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"screenshot failed: {e.Message}"); }
        }
        _captures.Clear();
    }

    public void QueuePixelUpload(PixelUpload upload) => _uploads.Enqueue(upload);

    private byte[]? _kept;

    public bool CanKeepScreen => true;

    public void KeepScreen()
    {
        var pixels = backend.Screen.Pixels;
        if (_kept?.Length != pixels.Length) _kept = new byte[pixels.Length];
        pixels.CopyTo(_kept, 0);
    }

    public bool RestoreScreen()
    {
        var pixels = backend.Screen.Pixels;
        if (_kept?.Length != pixels.Length) return false;
        _kept.CopyTo(pixels, 0);
        return true;
    }

    public void ApplyPixelUploads() => _uploads.Apply(null);

    public void CaptureScreenToFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _captures.Add(path);
    }

    public void Clear(Color? color, bool depth)
    {
        var (x0, y0, x1, y1) = PixelBounds(_viewport);
        if (color is { } c)
        {
            var rows = MemoryMarshal.Cast<byte, uint>(_image.Pixels.AsSpan());
            var packed = Packed(c);
            for (var y = y0; y < y1; y++) rows.Slice(y * _image.Width + x0, Math.Max(0, x1 - x0)).Fill(packed);
        }
        if (depth && _image.Depth is { } d && _image.DepthWritten)
        {
            for (var y = y0; y < y1; y++) d.AsSpan(y * _image.Width + x0, Math.Max(0, x1 - x0)).Fill(float.PositiveInfinity);
            _image.DepthWritten = x0 > 0 || y0 > 0 || x1 < _image.Width || y1 < _image.Height;
        }
    }

    public void SetViewport(Rect? viewport)
    {
        var whole = new Rect(0, 0, _image.Width, _image.Height);
        _viewport = _clip = Intersect(viewport ?? whole, whole);
    }

    public void SetProjection(Projection projection) => _projection = projection;

    public void SetClip(Rect? clip) => _clip = Intersect(clip ?? _viewport, _viewport);

    public void FillRect(Rect rect, Color color)
    {
        if (color.A <= 0) return;
        var (x0, y0, x1, y1) = PixelBounds(Intersect(rect, _clip));
        if (color.A >= 1)
        {
            var rows = MemoryMarshal.Cast<byte, uint>(_image.Pixels.AsSpan());
            var packed = Packed(color);
            for (var y = y0; y < y1; y++) rows.Slice(y * _image.Width + x0, Math.Max(0, x1 - x0)).Fill(packed);
            return;
        }
        // A translucent fill (a dialog's shade) covers the screen: blend whole rows at once in fixed point.
        var blend = new RowBlend(color);
        for (var y = y0; y < y1; y++) blend.Apply(_image.Pixels.AsSpan((y * _image.Width + x0) * 4, Math.Max(0, x1 - x0) * 4));
    }

    public void DrawTexture(Texture texture, Rect source, Rect destination, Color tint, Material? material = null)
    {
        if (tint.A <= 0 || destination.Width == 0 || destination.Height == 0) return;
        var (pixels, width, height) = Source(texture);
        var (x0, y0, x1, y1) = PixelBounds(Intersect(Normalised(destination), _clip));
        if (x1 <= x0 || y1 <= y0) return;
        // The source column of each target column is the same on every row: found once, in a buffer kept for reuse.
        var columns = Columns(x1 - x0);
        for (var x = x0; x < x1; x++)
        {
            var u = source.X + (x + 0.5f - destination.X) / destination.Width * source.Width;
            columns[x - x0] = Math.Clamp((int)MathF.Floor(u), 0, width - 1);
        }
        var rows = Rows(y1 - y0);
        for (var y = y0; y < y1; y++)
        {
            var v = source.Y + (y + 0.5f - destination.Y) / destination.Height * source.Height;
            rows[y - y0] = Math.Clamp((int)MathF.Floor(v), 0, height - 1);
        }
        Blit(MemoryMarshal.Cast<byte, uint>(pixels.AsSpan()), width, columns, rows, x0, y0, new Modulation(tint), opaque: false);
    }

    /// <summary>
    /// Draws an image scaled onto a rectangle of the target starting at (x0, y0), given the source column of each
    /// target column and the source row of each target row. A target row is made of the modulated texels of its
    /// source row, kept while the next rows use the same source row; a row of opaque texels is copied whole.
    /// </summary>
    private void Blit(ReadOnlySpan<uint> texels, int width, ReadOnlySpan<int> columns, ReadOnlySpan<int> rows, int x0, int y0, Modulation modulate, bool opaque)
    {
        var target = MemoryMarshal.Cast<byte, uint>(_image.Pixels.AsSpan());
        var line = Line(columns.Length);
        var lineRow = -1;
        var lineOpaque = false;
        for (var y = 0; y < rows.Length; y++)
        {
            if (rows[y] != lineRow)
            {
                lineRow = rows[y];
                var source = texels.Slice(lineRow * width, width);
                var alpha = 0xFF000000u;
                if (modulate.IsWhite)
                    for (var x = 0; x < line.Length; x++) alpha &= line[x] = source[columns[x]];
                else
                    for (var x = 0; x < line.Length; x++) alpha &= line[x] = modulate.Replace(source[columns[x]]);
                lineOpaque = opaque || alpha == 0xFF000000u;
            }
            var row = target.Slice((y0 + y) * _image.Width + x0, line.Length);
            if (lineOpaque) line.CopyTo(row);
            else OverRow(line, row);
        }
    }

    // Texels in their own colours over a row: opaque ones copied, clear ones skipped, the rest blended four at a
    // time in 16-bit lanes.
    private static void OverRow(ReadOnlySpan<uint> line, Span<uint> row)
    {
        var x = 0;
        for (; x + 4 <= row.Length; x += 4)
        {
            var texels = Vector128.Create(line.Slice(x, 4));
            var alpha = texels >>> 24;
            if (alpha == Vector128.Create(255u))
            {
                texels.CopyTo(row[x..]);
                continue;
            }
            if (alpha == Vector128<uint>.Zero) continue;
            AlphaOver(texels, Vector128.Create((ReadOnlySpan<uint>)row.Slice(x, 4))).CopyTo(row[x..]);
        }
        for (; x < row.Length; x++)
        {
            var texel = line[x];
            var a = texel >> 24;
            if (a == 255) row[x] = texel;
            else if (a != 0) row[x] = Modulation.AlphaOver(texel, row[x]);
        }
    }

    private static readonly Vector128<byte> AlphaOfEachChannel = Vector128.Create((byte)3, 3, 3, 3, 7, 7, 7, 7, 11, 11, 11, 11, 15, 15, 15, 15);

    // Four pixels of Modulation.AlphaOver at once: each channel (texel × a + pixel × (255 − a)) / 255, rounded,
    // the texel's own alpha counting as 255 so that alpha comes out as a + pixel alpha × (255 − a) / 255.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<uint> AlphaOver(Vector128<uint> texels, Vector128<uint> under)
    {
        var a = Vector128.Shuffle(texels.AsByte(), AlphaOfEachChannel);
        var (aLow, aHigh) = Vector128.Widen(a);
        var (sLow, sHigh) = Vector128.Widen((texels | Vector128.Create(0xFF000000u)).AsByte());
        var (dLow, dHigh) = Vector128.Widen(under.AsByte());
        var full = Vector128.Create((ushort)255);
        var low = Div255(sLow * aLow + dLow * (full - aLow));
        var high = Div255(sHigh * aHigh + dHigh * (full - aHigh));
        return Vector128.Narrow(low, high).AsUInt32();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ushort> Div255(Vector128<ushort> x)
    {
        var rounded = x + Vector128.Create((ushort)128);
        return (rounded + (rounded >>> 8)) >>> 8;
    }

    // Buffers kept for reuse: no draw allocates.
    private int[] _columns = [], _rows = [];
    private uint[] _line = [];
    private Corner[] _corners = [];
    private bool[] _shown = [];

    private Span<int> Columns(int count) => Buffer(ref _columns, count);

    private Span<int> Rows(int count) => Buffer(ref _rows, count);

    private Span<uint> Line(int count) => Buffer(ref _line, count);

    private Span<bool> Shown(int count) => Buffer(ref _shown, count);

    private static Span<T> Buffer<T>(ref T[] buffer, int count)
    {
        if (buffer.Length < count) buffer = new T[Math.Max(count, buffer.Length * 2)];
        return buffer.AsSpan(0, count);
    }

    public void DrawText(Font font, string text, Vector2 position, int pixelSize, Color color)
    {
        var glyphs = FontGlyphs.For(font, pixelSize);
        glyphs.Ensure(text);
        var penX = MathF.Round(position.X);
        var top = (int)MathF.Round(position.Y);
        foreach (var rune in text.EnumerateRunes())
        {
            var g = glyphs.Get(rune.Value);
            if (g is null) continue;
            DrawGlyph(g, (int)penX + g.OffsetX, top + g.OffsetY, color);
            penX += g.Advance;
        }
    }

    public void DrawTriangles(Texture texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, Color tint, Material? material = null) =>
        DrawTriangles(texture, positions, uvs, [], tint, material);

    public void DrawTriangles(Texture texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors, Material? material = null) =>
        DrawTriangles(texture, positions, uvs, colors, Color.White, material);

    private void DrawTriangles(Texture texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors, Color tint, Material? material)
    {
        if (tint.A <= 0 && colors.Length == 0) return;
        var source = Source(texture);
        var blend = material?.Blend ?? BlendMode.Alpha;
        for (var i = 0; i + 2 < positions.Length; i += 3)
        {
            // Most UI draws are upright rectangles of an image in one colour: those are copied row by row.
            if (i + 5 < positions.Length && blend is BlendMode.Alpha or BlendMode.Opaque
                && UprightQuad.Find(positions.Slice(i, 6), uvs.Slice(i, 6), colors.Length > 0 ? colors.Slice(i, 6) : [], tint) is { } quad)
            {
                BlitQuad(quad, source, texture.WrapMode, blend);
                i += 3;
                continue;
            }
            var a = new Corner(new Vector3(positions[i], 0), 1, uvs[i], colors.Length > 0 ? colors[i] * tint : tint);
            var b = new Corner(new Vector3(positions[i + 1], 0), 1, uvs[i + 1], colors.Length > 0 ? colors[i + 1] * tint : tint);
            var c = new Corner(new Vector3(positions[i + 2], 0), 1, uvs[i + 2], colors.Length > 0 ? colors[i + 2] * tint : tint);
            FillTriangle(a, b, c, source, texture.WrapMode, blend, depthTest: false, depthWrite: false);
        }
    }

    public void DrawMesh(Mesh mesh, Matrix4x4 model, Material material, int firstIndex = 0, int indexCount = -1)
    {
        var (first, count) = mesh.IndexRange(firstIndex, indexCount);
        if (_projection.Kind == ProjectionKind.Ui) return;
        var tint = material.Color;
        var texture = material.MainTexture;
        var source = texture is null ? White : Source(texture);
        var clip = model * _projection.View * _projection.Matrix(_viewport.Width / Math.Max(1, _viewport.Height));
        var corners = Buffer(ref _corners, mesh.Vertices.Length);
        for (var i = 0; i < corners.Length; i++)
        {
            var p = Vector4.Transform(new Vector4(mesh.Vertices[i], 1), clip);
            // Behind the eye: triangles touching it are left out rather than clipped (marked by no 1 / w).
            if (p.W <= 0)
            {
                corners[i] = default;
                continue;
            }
            var ndc = new Vector3(p.X, p.Y, p.Z) / p.W;
            var screen = new Vector3(_viewport.X + (ndc.X + 1) / 2 * _viewport.Width, _viewport.Y + (1 - ndc.Y) / 2 * _viewport.Height, ndc.Z);
            var color = mesh.Colors is { } colors ? colors[i] * tint : tint;
            corners[i] = new Corner(screen, 1 / p.W, mesh.Uv[i], color);
        }
        var t = mesh.Triangles;
        var wrap = texture?.WrapMode ?? TextureWrapMode.Clamp;
        for (var i = first; i < first + count; i += 3)
        {
            var (a, b, c) = (corners[t[i]], corners[t[i + 1]], corners[t[i + 2]]);
            if (a.InverseW > 0 && b.InverseW > 0 && c.InverseW > 0)
                FillTriangle(a, b, c, source, wrap, material.Blend, material.DepthTest, material.DepthWrite);
        }
    }

    /// <summary>
    /// Two triangles making one rectangle upright on the target, whose texture coordinates follow the axes
    /// (u along x, v along y, either way round), in one colour.
    /// </summary>
    private readonly record struct UprightQuad(float Left, float Top, float Right, float Bottom, float ULeft, float URight, float VTop, float VBottom, Color Color)
    {
        public static UprightQuad? Find(ReadOnlySpan<Vector2> p, ReadOnlySpan<Vector2> uv, ReadOnlySpan<Color> colors, Color tint)
        {
            var color = colors.Length > 0 ? colors[0] : Color.White;
            for (var k = 1; k < colors.Length; k++)
                if (colors[k] != color) return null;
            float left = p[0].X, right = p[0].X, top = p[0].Y, bottom = p[0].Y;
            for (var k = 1; k < 6; k++)
            {
                left = MathF.Min(left, p[k].X);
                right = MathF.Max(right, p[k].X);
                top = MathF.Min(top, p[k].Y);
                bottom = MathF.Max(bottom, p[k].Y);
            }
            if (!(left < right && top < bottom)) return null;
            // Each corner is one of the rectangle's and carries the one coordinate of its column and row.
            Span<float> u = [float.NaN, float.NaN], v = [float.NaN, float.NaN];
            Span<int> corners = [0, 0];
            for (var k = 0; k < 6; k++)
            {
                var column = p[k].X == left ? 0 : p[k].X == right ? 1 : -1;
                var row = p[k].Y == top ? 0 : p[k].Y == bottom ? 1 : -1;
                if (column < 0 || row < 0) return null;
                if (!Same(ref u[column], uv[k].X) || !Same(ref v[row], uv[k].Y)) return null;
                var bit = 1 << (row * 2 + column);
                if ((corners[k / 3] & bit) != 0) return null;
                corners[k / 3] |= bit;
            }
            // Each triangle leaves out one corner; when those two are opposite, the triangles share the other
            // diagonal and cover the rectangle once.
            if ((corners[0] ^ corners[1]) is not (0b1001 or 0b0110)) return null;
            return new UprightQuad(left, top, right, bottom, u[0], u[1], v[0], v[1], colors.Length > 0 ? color * tint : tint);
        }

        private static bool Same(ref float slot, float value)
        {
            if (float.IsNaN(slot)) slot = value;
            return slot == value;
        }
    }

    /// <summary>
    /// Draws an upright quad as its two triangles would draw it: the pixels whose centres lie inside (left and top
    /// edges in, right and bottom out), each sampling the texel its centre's coordinates fall on.
    /// </summary>
    private void BlitQuad(UprightQuad q, (byte[] Pixels, int Width, int Height) texture, TextureWrapMode wrap, BlendMode blend)
    {
        if (q.Color.A <= 0 && blend == BlendMode.Alpha) return;
        var (x0, y0, x1, y1) = PixelBounds(Intersect(new Rect(q.Left, q.Top, q.Right - q.Left, q.Bottom - q.Top), _clip));
        x0 = Math.Max(x0, (int)MathF.Ceiling(q.Left - 0.5f));
        y0 = Math.Max(y0, (int)MathF.Ceiling(q.Top - 0.5f));
        x1 = Math.Min(x1, (int)MathF.Ceiling(q.Right - 0.5f));
        y1 = Math.Min(y1, (int)MathF.Ceiling(q.Bottom - 0.5f));
        if (x1 <= x0 || y1 <= y0) return;
        var (pixels, width, height) = texture;
        var columns = Columns(x1 - x0);
        var uStep = (q.URight - q.ULeft) / (q.Right - q.Left);
        for (var x = x0; x < x1; x++) columns[x - x0] = Texel(q.ULeft + (x + 0.5f - q.Left) * uStep, width, wrap);
        var vStep = (q.VBottom - q.VTop) / (q.Bottom - q.Top);
        var rows = Rows(y1 - y0);
        for (var y = y0; y < y1; y++) rows[y - y0] = Texel(q.VTop + (y + 0.5f - q.Top) * vStep, height, wrap);
        Blit(MemoryMarshal.Cast<byte, uint>(pixels.AsSpan()), width, columns, rows, x0, y0, new Modulation(q.Color), blend == BlendMode.Opaque);
    }

    /// <summary>A triangle corner on the target: pixel position and depth, 1 / w for perspective-correct texture coordinates and colour.</summary>
    private readonly record struct Corner(Vector3 Position, float InverseW, Vector2 Uv, Color Color);

    private static readonly (byte[] Pixels, int Width, int Height) White = ([255, 255, 255, 255], 1, 1);

    public void ReadPixels(Rect source, Texture2D into, int x, int y)
    {
        var (x0, y0, x1, y1) = PixelBounds(Intersect(source, new Rect(0, 0, _image.Width, _image.Height)));
        var width = x1 - x0;
        var height = y1 - y0;
        if (width <= 0 || height <= 0) return;
        var format = _active?.Format ?? TextureFormat.RGB24;
        var at = (x: x + (x0 - (int)MathF.Round(source.X)), y: y + (y0 - (int)MathF.Round(source.Y)));
        // Where masking to the target's format changes nothing the texture keeps, the rows go straight across.
        if (format != TextureFormat.R8 && (format == TextureFormat.RGBA32 || into.Format != TextureFormat.RGBA32))
        {
            into.WriteRgba(_image.Pixels.AsSpan((y0 * _image.Width + x0) * 4), width, height, _image.Width * 4, at.x, at.y, bottomUp: false);
            return;
        }
        var rgba = new byte[width * height * 4];
        for (var row = 0; row < height; row++)
            _image.Pixels.AsSpan(((y0 + row) * _image.Width + x0) * 4, width * 4).CopyTo(rgba.AsSpan(row * width * 4));
        MaskToFormat(rgba, format);
        into.WriteRgba(rgba, width, height, at.x, at.y);
    }

    public void Release(RenderTarget target)
    {
        if (target == _active) ActiveTarget = null;
        _targets.Remove(target);
    }

    /// <summary>The pixels of the active target, for tests.</summary>
    internal CpuImage ActiveImage => _image;

    /// <summary>A target's pixels; made on first use.</summary>
    internal CpuImage ImageOf(RenderTarget target) => _targets.GetValue(target, t => new CpuImage(t.Width, t.Height, t.Depth > 0));

    private (byte[] Pixels, int Width, int Height) Source(Texture texture) => texture switch
    {
        Texture2D t => (t.Rgba(), t.Width, t.Height),
        RenderTarget r => (Masked(ImageOf(r).Pixels, r.Format), r.Width, r.Height),
        _ => throw new ArgumentException($"cannot draw a {texture.GetType().Name}", nameof(texture)),
    };

    private static byte[] Masked(byte[] pixels, TextureFormat format)
    {
        if (format == TextureFormat.RGBA32) return pixels;
        var copy = (byte[])pixels.Clone();
        MaskToFormat(copy, format);
        return copy;
    }

    /// <summary>What a target of the format keeps of RGBA: three channels and full alpha, or red alone.</summary>
    private static void MaskToFormat(byte[] rgba, TextureFormat format)
    {
        if (format == TextureFormat.RGBA32) return;
        for (var i = 0; i < rgba.Length; i += 4)
        {
            if (format == TextureFormat.R8) rgba[i + 1] = rgba[i + 2] = 0;
            rgba[i + 3] = 255;
        }
    }

    /// <summary>
    /// Fills the pixels whose centres lie inside the triangle (on a shared edge, only the triangle to its top or left,
    /// so that two triangles of a quad never both draw a pixel), sampling the texture by nearest pixel. Row by row:
    /// each row's run of inside pixels is found from the edges, then filled without testing each pixel.
    /// </summary>
    private void FillTriangle(Corner a, Corner b, Corner c, (byte[] Pixels, int Width, int Height) texture, TextureWrapMode wrap,
        BlendMode blend, bool depthTest, bool depthWrite)
    {
        var area = Edge(a.Position, b.Position, c.Position);
        if (MathF.Abs(area) < 1e-6f) return;
        // One winding from here on (clockwise on screen, y down), so the top-left rule reads the same for either.
        if (area < 0)
        {
            (b, c) = (c, b);
            area = -area;
        }
        var (pa, pb, pc) = (a.Position, b.Position, c.Position);
        var (x0, y0, x1, y1) = PixelBounds(Intersect(new Rect(
            MathF.Min(pa.X, MathF.Min(pb.X, pc.X)), MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y)),
            MathF.Max(pa.X, MathF.Max(pb.X, pc.X)) - MathF.Min(pa.X, MathF.Min(pb.X, pc.X)),
            MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y)) - MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y))), _clip));
        if (x1 <= x0 || y1 <= y0) return;
        var depth = depthTest || depthWrite ? _image.Depth : null;
        if (depth is not null && depthWrite) _image.DepthWritten = true;
        var (pixels, width, height) = texture;
        var texels = MemoryMarshal.Cast<byte, uint>(pixels.AsSpan());
        var target = MemoryMarshal.Cast<byte, uint>(_image.Pixels.AsSpan());
        var edges = (new EdgeTest(pb, pc), new EdgeTest(pc, pa), new EdgeTest(pa, pb));
        var inverseArea = 1 / area;
        var steps = new Vector3(-(pc.Y - pb.Y), -(pa.Y - pc.Y), -(pb.Y - pa.Y)) * inverseArea;
        // Screen-space interpolation is exact where every corner has the same w (2D, or a face seen straight on).
        var affine = a.InverseW == b.InverseW && a.InverseW == c.InverseW;
        var flat = a.Color == b.Color && a.Color == c.Color;
        var flatModulation = new Modulation(a.Color);
        // One colour and a one-pixel texture (a material without one): every pixel is the same, only depth varies,
        // so the texel is modulated once.
        var plain = flat && width == 1 && height == 1;
        var plainTexel = flatModulation.Replace(texels[0]);
        if (plain) flatModulation = Modulation.White;
        var unchanged = Unchanged(blend);
        var opaque = blend == BlendMode.Opaque;
        // Nothing to change: a one-colour triangle that multiplies by white, or lays or adds nothing.
        if (plain && !depthWrite && blend switch
            {
                BlendMode.Multiply or BlendMode.Premultiplied => plainTexel == unchanged,
                BlendMode.Alpha or BlendMode.Additive => plainTexel >> 24 == 0,
                _ => false,
            }) return;
        // What varies over the triangle is linear on screen: depth; and, over w when in perspective, 1 / w, the
        // texture coordinates and the colour. Each is found at a run's first pixel from the corners' weights, then
        // stepped along the run.
        var wa = affine ? 1 : a.InverseW;
        var wb = affine ? 1 : b.InverseW;
        var wc = affine ? 1 : c.InverseW;
        var z = new Plane(pa.Z, pb.Z, pc.Z, steps);
        var q = new Plane(wa, wb, wc, steps);
        var u = new Plane(a.Uv.X * wa, b.Uv.X * wb, c.Uv.X * wc, steps);
        var v = new Plane(a.Uv.Y * wa, b.Uv.Y * wb, c.Uv.Y * wc, steps);
        var colour = new ColourPlane(a.Color * wa, b.Color * wb, c.Color * wc, steps);
        for (var y = y0; y < y1; y++)
        {
            var py = y + 0.5f;
            var (from, to) = (x0, x1);
            edges.Item1.Narrow(py, ref from, ref to);
            edges.Item2.Narrow(py, ref from, ref to);
            edges.Item3.Narrow(py, ref from, ref to);
            if (from >= to) continue;
            var start = new Vector3(from + 0.5f, py, 0);
            var weights = new Vector3(Edge(pb, pc, start), Edge(pc, pa, start), Edge(pa, pb, start)) * inverseArea;
            var (zx, qx, ux, vx) = (z.At(weights), q.At(weights), u.At(weights), v.At(weights));
            var cx = flat ? default : colour.At(weights);
            var row = target.Slice(y * _image.Width + from, to - from);
            var depthRow = depth is null ? default : depth.AsSpan(y * _image.Width + from, to - from);
            // Depth first, then the run's texels, modulated, into a line, then the line onto the row in one pass;
            // each a small loop of its own, so that its values stay in registers.
            var shown = depth is null ? default : Shown(row.Length);
            if (depth is not null) DepthRun(shown, depthRow, zx, z.Step, depthTest, depthWrite);
            var line = Line(row.Length);
            var image = new Sampler(texels, width, height, wrap);
            if (plain) line.Fill(plainTexel);
            else if (flat)
            {
                if (affine) image.Affine(line, ux, u.Step, vx, v.Step);
                else image.Perspective(line, qx, q.Step, ux, u.Step, vx, v.Step);
                if (!flatModulation.IsWhite) flatModulation.ReplaceAll(line);
            }
            else
                for (var i = 0; i < line.Length; i++, qx += q.Step, ux += u.Step, vx += v.Step, cx = colour.Next(cx))
                {
                    var iw = affine ? 1 : 1 / qx;
                    line[i] = new Modulation(affine ? cx : cx * iw).Replace(image.At(ux * iw, vx * iw));
                }
            // A pixel hidden by depth stays as it is: the opaque mode skips it, the others lay the texel that
            // changes nothing.
            if (opaque)
            {
                for (var i = 0; i < row.Length; i++)
                    if (shown.IsEmpty || shown[i]) row[i] = line[i];
                continue;
            }
            if (depth is not null) Hide(line, shown, unchanged);
            Lay(line, row, blend, unchanged);
        }
    }

    /// <summary>Which pixels of a run pass the depth test, writing the depth of those that do when asked.</summary>
    private static void DepthRun(Span<bool> shown, Span<float> depth, float z, float step, bool test, bool write)
    {
        for (var i = 0; i < shown.Length; i++, z += step)
        {
            var pass = !(z < -1 || z > 1 || (test && z > depth[i]));
            shown[i] = pass;
            if (pass && write) depth[i] = z;
        }
    }

    private static void Hide(Span<uint> line, ReadOnlySpan<bool> shown, uint unchanged)
    {
        for (var i = 0; i < line.Length; i++)
            if (!shown[i]) line[i] = unchanged;
    }

    /// <summary>A texture sampled by nearest texel, clamped or repeated.</summary>
    private readonly ref struct Sampler(ReadOnlySpan<uint> texels, int width, int height, TextureWrapMode wrap)
    {
        private readonly ReadOnlySpan<uint> _texels = texels;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public uint At(float u, float v) => _texels[Texel(v, height, wrap) * width + Texel(u, width, wrap)];

        /// <summary>A run whose coordinates step linearly on screen.</summary>
        public void Affine(Span<uint> line, float u, float du, float v, float dv)
        {
            for (var i = 0; i < line.Length; i++, u += du, v += dv) line[i] = At(u, v);
        }

        /// <summary>A run in perspective: 1 / w and the coordinates over w step linearly on screen.</summary>
        public void Perspective(Span<uint> line, float q, float dq, float u, float du, float v, float dv)
        {
            for (var i = 0; i < line.Length; i++, q += dq, u += du, v += dv)
            {
                var w = 1 / q;
                line[i] = At(u * w, v * w);
            }
        }
    }

    /// <summary>The texel that leaves a pixel as it is in a blend mode other than the opaque one, which replaces.</summary>
    private static uint Unchanged(BlendMode blend) => blend == BlendMode.Multiply ? uint.MaxValue : 0;

    /// <summary>Lays a line of modulated texels onto a row of the target in a blend mode other than the opaque one.</summary>
    private static void Lay(ReadOnlySpan<uint> line, Span<uint> row, BlendMode blend, uint unchanged)
    {
        if (blend == BlendMode.Alpha)
        {
            OverRow(line, row);
            return;
        }
        for (var i = 0; i < row.Length; i++)
            if (line[i] != unchanged) row[i] = Modulation.White.Blend(line[i], row[i], blend);
    }

    /// <summary>A value over a triangle, linear on screen: at given corner weights, and its step to the next pixel of a row.</summary>
    private readonly struct Plane(float atA, float atB, float atC, Vector3 steps)
    {
        private readonly Vector3 _corners = new(atA, atB, atC);
        public readonly float Step = Vector3.Dot(steps, new Vector3(atA, atB, atC));

        public float At(Vector3 weights) => Vector3.Dot(weights, _corners);
    }

    /// <summary>A colour over a triangle, linear on screen, as four planes.</summary>
    private readonly struct ColourPlane(Color atA, Color atB, Color atC, Vector3 steps)
    {
        private readonly Vector4 _a = Four(atA), _b = Four(atB), _c = Four(atC);
        private readonly Vector4 _step = Four(atA) * steps.X + Four(atB) * steps.Y + Four(atC) * steps.Z;

        private static Vector4 Four(Color c) => new(c.R, c.G, c.B, c.A);

        public Color At(Vector3 weights)
        {
            var v = _a * weights.X + _b * weights.Y + _c * weights.Z;
            return new Color(v.X, v.Y, v.Z, v.W);
        }

        public Color Next(Color c) => new(c.R + _step.X, c.G + _step.Y, c.B + _step.Z, c.A + _step.W);
    }

    /// <summary>
    /// One edge of a clockwise triangle as a test on pixel centres: a centre is inside when the edge function is
    /// positive, or zero on a top or left edge. Along a row the function is monotonic in x, so the inside pixels of
    /// a row are one run, and its ends are found by testing only the pixels near the crossing.
    /// </summary>
    private readonly struct EdgeTest(Vector3 from, Vector3 to)
    {
        private readonly Vector3 _from = from;
        private readonly Vector3 _to = to;
        private readonly bool _topLeft = TopLeft(from, to);

        private bool Inside(int x, float py)
        {
            var e = Edge(_from, _to, new Vector3(x + 0.5f, py, 0));
            return e > 0 || (e == 0 && _topLeft);
        }

        /// <summary>Cuts the run [from, to) down to the pixels of the row at py on the inside of this edge.</summary>
        public void Narrow(float py, ref int from, ref int to)
        {
            if (from >= to) return;
            var dy = _to.Y - _from.Y;
            if (dy == 0)
            {
                if (!Inside(from, py)) to = from;
                return;
            }
            // The edge function falls as x grows when dy > 0 (inside to the left of the crossing), rises when dy < 0.
            var crossing = _from.X + (_to.X - _from.X) * (py - _from.Y) / dy - 0.5f;
            var guess = float.IsFinite(crossing) ? (int)Math.Clamp(MathF.Floor(crossing), from - 1, to) : from;
            if (dy > 0)
            {
                var last = guess;
                while (last >= from && !Inside(last, py)) last--;
                while (last + 1 < to && Inside(last + 1, py)) last++;
                to = Math.Min(to, last + 1);
            }
            else
            {
                var first = Math.Max(guess, from);
                while (first > from && Inside(first - 1, py)) first--;
                while (first < to && !Inside(first, py)) first++;
                from = first;
            }
            if (to < from) to = from;
        }
    }

    /// <summary>A colour multiplying texels, in 16-bit fixed point, and the alpha blend of the result over a pixel, on bytes.</summary>
    private readonly struct Modulation
    {
        private readonly int _r, _g, _b, _a;

        public Modulation(Color color)
        {
            _r = Fixed(color.R);
            _g = Fixed(color.G);
            _b = Fixed(color.B);
            _a = Fixed(color.A);
            IsWhite = (_r & _g & _b & _a) == 65536;
        }

        public static readonly Modulation White = new(Color.White);

        /// <summary>Whether the colour leaves texels as they are.</summary>
        public bool IsWhite { get; }

        /// <summary>A texel in its own colours over a pixel.</summary>
        public static uint AlphaOver(uint texel, uint under)
        {
            var a = (int)(texel >> 24);
            var keep = 255 - a;
            return (uint)Div255((int)(texel & 0xFF) * a + (int)(under & 0xFF) * keep)
                | (uint)Div255((int)(texel >> 8 & 0xFF) * a + (int)(under >> 8 & 0xFF) * keep) << 8
                | (uint)Div255((int)(texel >> 16 & 0xFF) * a + (int)(under >> 16 & 0xFF) * keep) << 16
                | (uint)Div255(a * 255 + (int)(under >> 24) * keep) << 24;
        }

        private static int Fixed(float channel) => (int)Math.Clamp(MathF.Round(channel * 65536), 0, 65536 * 255f);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static int Scale(uint texel, int shift, int by) => Math.Min(255, (int)(((texel >> shift & 0xFF) * (ulong)by + 32768) >> 16));

        public void ReplaceAll(Span<uint> texels)
        {
            foreach (ref var texel in texels) texel = Replace(texel);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public uint Replace(uint texel) =>
            (uint)Scale(texel, 0, _r) | (uint)Scale(texel, 8, _g) << 8 | (uint)Scale(texel, 16, _b) << 16 | (uint)Scale(texel, 24, _a) << 24;

        public uint Over(uint texel, uint under)
        {
            if (IsWhite)
            {
                var alpha = texel >> 24;
                return alpha == 255 ? texel : alpha == 0 ? under : AlphaOver(texel, under);
            }
            var a = Scale(texel, 24, _a);
            if (a == 0) return under;
            var r = Scale(texel, 0, _r);
            var g = Scale(texel, 8, _g);
            var b = Scale(texel, 16, _b);
            if (a == 255) return (uint)r | (uint)g << 8 | (uint)b << 16 | 0xFF000000;
            var keep = 255 - a;
            return (uint)Div255(r * a + (int)(under & 0xFF) * keep)
                | (uint)Div255(g * a + (int)(under >> 8 & 0xFF) * keep) << 8
                | (uint)Div255(b * a + (int)(under >> 16 & 0xFF) * keep) << 16
                | (uint)Div255(a * 255 + (int)(under >> 24) * keep) << 24;
        }

        /// <summary>The modulated texel on a pixel in a blend mode, as the window's blend equations give it.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public uint Blend(uint texel, uint under, BlendMode mode) => mode switch
        {
            BlendMode.Alpha => Over(texel, under),
            BlendMode.Opaque => Replace(texel),
            _ => Combine(texel, under, mode),
        };

        private uint Combine(uint texel, uint under, BlendMode mode)
        {
            var (r, g, b, a) = IsWhite
                ? ((int)(texel & 0xFF), (int)(texel >> 8 & 0xFF), (int)(texel >> 16 & 0xFF), (int)(texel >> 24))
                : (Scale(texel, 0, _r), Scale(texel, 8, _g), Scale(texel, 16, _b), Scale(texel, 24, _a));
            var (ur, ug, ub, ua) = ((int)(under & 0xFF), (int)(under >> 8 & 0xFF), (int)(under >> 16 & 0xFF), (int)(under >> 24));
            switch (mode)
            {
                case BlendMode.Additive:
                    if (a == 0) return under;
                    return Pack(Div255(r * a) + ur, Div255(g * a) + ug, Div255(b * a) + ub, a + ua);
                case BlendMode.Multiply:
                    return Pack(Div255(r * ur), Div255(g * ug), Div255(b * ub), Div255(a * ua));
                default:
                    var keep = 255 - a;
                    return Pack(r + Div255(ur * keep), g + Div255(ug * keep), b + Div255(ub * keep), a + Div255(ua * keep));
            }
        }

        private static uint Pack(int r, int g, int b, int a) =>
            (uint)Math.Min(r, 255) | (uint)Math.Min(g, 255) << 8 | (uint)Math.Min(b, 255) << 16 | (uint)Math.Min(a, 255) << 24;

        // x / 255 rounded to the nearest, for x from 0 to 255 × 255.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static int Div255(int x) => (x + 128 + ((x + 128) >> 8)) >> 8;
    }

    /// <summary>Whether the edge from a to b of a triangle wound clockwise on screen (y down) is a top or a left edge.</summary>
    private static bool TopLeft(Vector3 a, Vector3 b) => (a.Y == b.Y && b.X > a.X) || b.Y < a.Y;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Texel(float coordinate, int size, TextureWrapMode wrap)
    {
        var i = (int)MathF.Floor(coordinate * size);
        if (wrap == TextureWrapMode.Clamp) return i < 0 ? 0 : i >= size ? size - 1 : i;
        // A power-of-two size wraps with a mask, the same as the remainder below but without a division.
        if ((size & (size - 1)) == 0) return i & (size - 1);
        i %= size;
        return i < 0 ? i + size : i;
    }

    private static float Edge(Vector3 a, Vector3 b, Vector3 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    private void DrawGlyph(Glyph g, int left, int top, Color color)
    {
        // Coverage is the alpha of a white texel in the text's colour.
        var modulation = new Modulation(color);
        var target = MemoryMarshal.Cast<byte, uint>(_image.Pixels.AsSpan());
        var (fromX, toX) = (Math.Max(0, (int)MathF.Ceiling(_clip.X) - left), Math.Min(g.Width, (int)MathF.Ceiling(_clip.XMax) - left));
        var (fromY, toY) = (Math.Max(0, (int)MathF.Ceiling(_clip.Y) - top), Math.Min(g.Height, (int)MathF.Ceiling(_clip.YMax) - top));
        if (fromX >= toX) return;
        for (var y = fromY; y < toY; y++)
        {
            var row = target.Slice((top + y) * _image.Width + left + fromX, toX - fromX);
            var coverage = g.Coverage.AsSpan(y * g.Width + fromX, toX - fromX);
            for (var x = 0; x < row.Length; x++)
                if (coverage[x] != 0) row[x] = modulation.Over(0x00FFFFFFu | (uint)coverage[x] << 24, row[x]);
        }
    }

    private static Rect Normalised(Rect r) => new(
        r.Width < 0 ? r.X + r.Width : r.X, r.Height < 0 ? r.Y + r.Height : r.Y, MathF.Abs(r.Width), MathF.Abs(r.Height));

    private static (int X0, int Y0, int X1, int Y1) PixelBounds(Rect r) =>
        ((int)MathF.Round(r.X), (int)MathF.Round(r.Y), (int)MathF.Round(r.XMax), (int)MathF.Round(r.YMax));

    private static Rect Intersect(Rect a, Rect b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        var w = Math.Min(a.XMax, b.XMax) - x;
        var h = Math.Min(a.YMax, b.YMax) - y;
        return new Rect(x, y, Math.Max(0, w), Math.Max(0, h));
    }

    /// <summary>A colour as the four bytes of one pixel, in memory order.</summary>
    private static uint Packed(Color c) => BitConverter.ToUInt32([c.R8, c.G8, c.B8, c.A8]);

    /// <summary>Writes the screen as an RGB PNG: the screen has no alpha, whatever was cleared into it.</summary>
    internal static void WritePng(string path, CpuImage image)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var rgb = new byte[image.Width * image.Height * 3];
        for (int i = 0, o = 0; o < rgb.Length; i += 4, o += 3)
        {
            rgb[o] = image.Pixels[i];
            rgb[o + 1] = image.Pixels[i + 1];
            rgb[o + 2] = image.Pixels[i + 2];
        }
        using var file = File.Create(path);
        new ImageWriter().WritePng(rgb, image.Width, image.Height, ColorComponents.RedGreenBlue, file);
    }

    public void Dispose() { }
}
