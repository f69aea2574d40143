using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>
/// Stands between the engine and a backend's renderer: a frame's drawing is recorded, and when the frame ends it is
/// compared with the frame last drawn. The same drawing (same calls, same assets at the same versions) is not drawn
/// again and the window shows the last frame once more; anything else is drawn in full, in that same frame, so a
/// change shows with no frame of delay. Materials compare by reference and version, with the versions of the textures
/// they hold; the globals by their version. A shader that reads the frame's time changes what it draws by itself: the
/// frame is drawn from its first such call on. What cannot be told apart safely is always drawn whole: targets drawn
/// into without being cleared first, reading pixels back, screen captures.
/// A frame that changes only late (a light over a logo above a still table) and at the same place for
/// <see cref="FramesBeforeKeeping"/> frames in a row has the screen as drawn up to that place kept by the renderer; while the frames that follow are the same up to there
/// and draw only flat pictures after it, that copy is put back and only the rest is drawn.
/// </summary>
internal sealed class FrameRecorder(IRenderer inner) : IRenderer
{
    private readonly Stack<RenderTarget?> _targetStack = new();
    private readonly HashSet<RenderTarget> _clearedTargets = new(ReferenceEqualityComparer.Instance);
    private Frame _recording = new();
    private Frame _drawn = new();
    private RenderTarget? _active;
    private ShaderGlobals _globals = inner.Globals;
    private bool _inFrame;
    private FrameState _state = FrameState.Drawn;
    // Why the next frame is drawn whatever it holds (null: it may be skipped).
    private string? _mustDraw = "the first frame";
    // How many calls of the frame on screen the renderer's kept copy of the screen holds (0: none is kept), and
    // where the frame drawn last differed from the one before it.
    private int _keptCalls;
    private int _lastChangeAt = -1;
    // How many frames drawn in a row, the last one included, changed at _lastChangeAt.
    private int _sameChangeFrames;

    /// <summary>
    /// Frames in a row that change at the same place before the screen is kept: an animation, not a few steps of a boot
    /// screen, which would not repay the copy (its first use costs a software renderer tens of milliseconds).
    /// </summary>
    internal const int FramesBeforeKeeping = 8;

    private enum FrameState { Recording, Skipped, Drawn }

    /// <summary>Whether unchanged frames are skipped; off, every frame is drawn as it is recorded.</summary>
    public bool SkipUnchanged { get; set; } = true;

    /// <summary>Whether the frame that ended last was drawn (false: it was the same as the one on screen).</summary>
    public bool LastFrameDrawn { get; private set; } = true;

    /// <summary>Frames not drawn again because nothing had changed, since the start.</summary>
    public int FramesSkipped { get; private set; }

    /// <summary>Frames drawn from their first change on, over the kept screen, since the start.</summary>
    public int FramesDrawnFromChange { get; private set; }

    /// <summary>Logs why each frame is drawn: what differed from the frame on screen, or why it could not be compared.</summary>
    public bool LogRedraws { get; set; }

    public IRenderer Inner => inner;

    public int ScreenWidth => inner.ScreenWidth;
    public int ScreenHeight => inner.ScreenHeight;

    public ShaderGlobals Globals
    {
        get => _globals;
        set
        {
            _globals = value;
            if (Recording) _recording.Add(new Command(Kind.Globals) { A = value, VersionA = value.Version, TextureVersion = TexturesVersion(value.GetEnumerator()) });
            else
            {
                if (_state == FrameState.Skipped && _inFrame) Draw();
                inner.Globals = value;
            }
        }
    }

    public RenderTarget? ActiveTarget
    {
        get => Recording ? _active : inner.ActiveTarget;
        set
        {
            if (value is { IsDestroyed: true }) throw new ObjectDisposedException(value.Name, "the render target has been destroyed");
            if (!Recording)
            {
                Touched();
                inner.ActiveTarget = value;
                return;
            }
            _active = value;
            _recording.Add(new Command(Kind.Target) { A = value });
        }
    }

    public void PushTarget(RenderTarget? target)
    {
        if (!Recording)
        {
            Touched();
            inner.PushTarget(target);
            return;
        }
        _targetStack.Push(_active);
        _active = target;
        _recording.Add(new Command(Kind.PushTarget) { A = target });
    }

    public void PopTarget()
    {
        if (!Recording)
        {
            Touched();
            inner.PopTarget();
            return;
        }
        _active = _targetStack.Count > 0 ? _targetStack.Pop() : null;
        _recording.Add(new Command(Kind.PopTarget));
    }

    private bool Recording => _inFrame && _state == FrameState.Recording;

    public void BeginFrame()
    {
        _inFrame = true;
        _active = null;
        _targetStack.Clear();
        _clearedTargets.Clear();
        _recording.Clear(ScreenWidth, ScreenHeight);
        _state = FrameState.Recording;
        if (SkipUnchanged) return;
        inner.BeginFrame();
        _state = FrameState.Drawn;
        _mustDraw = "skipping is off";
        _keptCalls = 0;
    }

    /// <summary>
    /// Called when the frame's drawing is done (the end of the render stage): draws it, or finds it the same as the
    /// frame on screen. Drawing later in the frame, or reading it back, draws it after all.
    /// </summary>
    public void Resolve()
    {
        if (!Recording) return;
        var changeAt = 0;
        if (_mustDraw is null && _recording.Unskippable is null)
        {
            changeAt = _recording.FirstDifference(_drawn);
            // What a shader reading the time draws changes by itself: from that call on, the frame is always drawn.
            if (_recording.TimeFrom >= 0 && (changeAt < 0 || _recording.TimeFrom < changeAt)) changeAt = _recording.TimeFrom;
        }
        if (changeAt < 0)
        {
            _state = FrameState.Skipped;
            return;
        }
        if (LogRedraws)
        {
            var why = changeAt == _recording.TimeFrom ? $"shader \"{_recording.TimeShader!.Name}\" reads the time" : null;
            Log.Info("frame drawn: " + (_mustDraw ?? _recording.Unskippable ?? why ?? _recording.Difference(_drawn)));
        }
        Draw(changeAt);
    }

    public void EndFrame()
    {
        if (!_inFrame) return;
        Resolve();
        _inFrame = false;
        LastFrameDrawn = _state == FrameState.Drawn;
        if (!LastFrameDrawn)
        {
            FramesSkipped++;
            return;
        }
        inner.EndFrame();
    }

    // Draws what was recorded, from its first call that differs from the frame on screen when the screen as drawn up
    // to there is kept; from here to the end of the frame, calls go straight through.
    private void Draw(int changeAt = 0)
    {
        inner.BeginFrame();
        var keeper = inner as IScreenKeeper;
        var count = _recording.Count;
        if (_keptCalls > 0 && changeAt >= _keptCalls && _recording.FlatFrom(_keptCalls))
        {
            _recording.Replay(inner, 0, _keptCalls, statesOnly: true);
            if (keeper!.RestoreScreen())
            {
                _recording.Replay(inner, _keptCalls, count);
                FramesDrawnFromChange++;
            }
            else
            {
                _recording.Replay(inner, 0, count);
                _keptCalls = 0;
            }
        }
        else if (keeper is { CanKeepScreen: true } && changeAt > 0 && changeAt == _lastChangeAt && _sameChangeFrames + 1 >= FramesBeforeKeeping && _recording.FlatFrom(changeAt))
        {
            // The same place changed frame after frame: an animation there, over a still picture.
            _recording.Replay(inner, 0, changeAt);
            keeper.KeepScreen();
            _recording.Replay(inner, changeAt, count);
            _keptCalls = changeAt;
        }
        else
        {
            _recording.Replay(inner, 0, count);
            _keptCalls = 0;
        }
        _sameChangeFrames = changeAt == _lastChangeAt ? _sameChangeFrames + 1 : 1;
        _lastChangeAt = changeAt;
        _state = FrameState.Drawn;
        _mustDraw = _recording.Unskippable is { } reason ? "the frame before: " + reason : null;
        (_drawn, _recording) = (_recording, _drawn);
    }

    private void Flush()
    {
        if (_inFrame && _state != FrameState.Drawn) Draw();
    }

    // A call that is not recorded: in a frame found unchanged, that frame is drawn first; one that draws changes
    // what the renderer holds beyond the record, so the next frame is drawn whatever it is. (Targets, viewport and
    // projection start afresh with every frame.)
    private void Touched(bool draws = false)
    {
        if (_inFrame && _state == FrameState.Skipped) Draw();
        if (draws) _mustDraw = "drawing outside the frame's record";
    }

    public void Clear(Color? color, bool depth)
    {
        if (!Recording)
        {
            Touched(draws: true);
            inner.Clear(color, depth);
            return;
        }
        if (color is not null && _active is not null) _clearedTargets.Add(_active);
        _recording.Add(new Command(Kind.Clear) { C = color ?? default, HasValue = color is not null, Flag = depth });
    }

    public void SetViewport(Rect? viewport)
    {
        if (!Recording)
        {
            Touched();
            inner.SetViewport(viewport);
            return;
        }
        _recording.Add(new Command(Kind.Viewport) { R1 = viewport ?? default, HasValue = viewport is not null });
    }

    public void SetProjection(Projection projection)
    {
        if (!Recording)
        {
            Touched();
            inner.SetProjection(projection);
            return;
        }
        _recording.Add(new Command(Kind.Projection) { Projection = projection });
    }

    public void SetClip(Rect? clip)
    {
        if (!Recording)
        {
            Touched();
            inner.SetClip(clip);
            return;
        }
        _recording.Add(new Command(Kind.Clip) { R1 = clip ?? default, HasValue = clip is not null });
    }

    public void FillRect(Rect rect, Color color)
    {
        if (!Draws())
        {
            inner.FillRect(rect, color);
            return;
        }
        _recording.Add(new Command(Kind.FillRect) { R1 = rect, C = color });
    }

    public void DrawTexture(Texture texture, Rect source, Rect destination, Color tint, Material? material = null)
    {
        if (!Draws(material))
        {
            inner.DrawTexture(texture, source, destination, tint, material);
            return;
        }
        _recording.Add(new Command(Kind.Texture) { A = texture, VersionA = VersionOf(texture), B = material, VersionB = material?.Version ?? 0, TextureVersion = TexturesVersion(material), R1 = source, R2 = destination, C = tint });
    }

    public void DrawText(Font font, string text, Vector2 position, int pixelSize, Color color)
    {
        if (!Draws())
        {
            inner.DrawText(font, text, position, pixelSize, color);
            return;
        }
        _recording.Add(new Command(Kind.Text) { A = font, Text = text, Position = position, Number = pixelSize, C = color });
    }

    public void DrawTriangles(Texture texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, Color tint, Material? material = null)
    {
        if (!Draws(material))
        {
            inner.DrawTriangles(texture, positions, uvs, tint, material);
            return;
        }
        _recording.Add(new Command(Kind.Triangles) { A = texture, VersionA = VersionOf(texture), B = material, VersionB = material?.Version ?? 0, TextureVersion = TexturesVersion(material), C = tint, Span = _recording.Keep(positions, uvs, []) });
    }

    public void DrawTriangles(Texture texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors, Material? material = null)
    {
        if (!Draws(material))
        {
            inner.DrawTriangles(texture, positions, uvs, colors, material);
            return;
        }
        _recording.Add(new Command(Kind.ColouredTriangles) { A = texture, VersionA = VersionOf(texture), B = material, VersionB = material?.Version ?? 0, TextureVersion = TexturesVersion(material), Span = _recording.Keep(positions, uvs, colors) });
    }

    public void DrawMesh(Mesh mesh, Matrix4x4 model, Material material, int firstIndex = 0, int indexCount = -1)
    {
        if (!Draws(material))
        {
            inner.DrawMesh(mesh, model, material, firstIndex, indexCount);
            return;
        }
        _recording.Add(new Command(Kind.Mesh)
        {
            A = mesh, VersionA = mesh.Version, B = material, VersionB = material.Version,
            TextureVersion = TexturesVersion(material), Model = model,
            Number = firstIndex, Count = indexCount,
        });
    }

    public void ReadPixels(Rect source, Texture2D into, int x, int y)
    {
        Flush();
        inner.ReadPixels(source, into, x, y);
    }

    public void CaptureScreenToFile(string path)
    {
        // The file is written when the frame ends, from what was drawn: this frame is drawn.
        if (Recording) _recording.Unskippable = "a screen capture";
        else if (_inFrame) Flush();
        else _mustDraw = "a screen capture";
        inner.CaptureScreenToFile(path);
    }

    public void Release(RenderTarget target)
    {
        if (!Recording)
        {
            Touched(draws: true);
            inner.Release(target);
            return;
        }
        _recording.Add(new Command(Kind.Release) { A = target });
    }

    public void QueuePixelUpload(PixelUpload upload) => inner.QueuePixelUpload(upload);

    // Before the frame is recorded, so what it draws carries the textures' new versions.
    public void ApplyPixelUploads() => inner.ApplyPixelUploads();

    // The backend owns its renderer and disposes it.
    public void Dispose() { }

    // Whether a drawing call is recorded; one that cannot be compared marks the frame to be drawn.
    private bool Draws(Material? material = null)
    {
        if (!Recording)
        {
            Touched(draws: true);
            return false;
        }
        if (material?.Shader is { ReadsTime: true } shader && _recording.TimeFrom < 0) (_recording.TimeFrom, _recording.TimeShader) = (_recording.Count, shader);
        if (_active is not null && !_clearedTargets.Contains(_active)) _recording.Unskippable ??= "a target drawn into without being cleared";
        return true;
    }

    private static int VersionOf(Texture texture) => texture is Texture2D t ? t.Version : 0;

    // The textures a material or the globals hold change pixels without changing their holder's version.
    private static int TexturesVersion(Material? material) => material is null ? 0 : TexturesVersion(material.EnumerateProperties());

    private static int TexturesVersion(Dictionary<string, MaterialProperty>.Enumerator properties)
    {
        var hash = 17;
        while (properties.MoveNext())
        {
            if (properties.Current.Value.Texture is not { } texture) continue;
            hash = unchecked(hash * 31 + (texture.IsDestroyed ? -1 : VersionOf(texture)));
        }
        return hash;
    }

    private enum Kind : byte { Globals, Target, PushTarget, PopTarget, Clear, Viewport, Projection, Clip, FillRect, Texture, Text, Triangles, ColouredTriangles, Mesh, Release }

    private readonly record struct Slice(int Start, int Length, bool Coloured);

    /// <summary>One call with what it drew from: assets by reference and version, values as they were.</summary>
    private readonly record struct Command(Kind Kind)
    {
        public object? A { get; init; }
        public int VersionA { get; init; }
        public Material? B { get; init; }
        public int VersionB { get; init; }
        public int TextureVersion { get; init; }
        public Rect R1 { get; init; }
        public Rect R2 { get; init; }
        public Color C { get; init; }
        public bool HasValue { get; init; }
        public bool Flag { get; init; }
        public Vector2 Position { get; init; }
        public int Number { get; init; }
        public int Count { get; init; }
        public string? Text { get; init; }
        public Projection Projection { get; init; }
        public Matrix4x4 Model { get; init; }
        public Slice Span { get; init; }

        // Assets compare by identity; the record's own equality would ask them for value equality.
        public bool Same(in Command other) =>
            Kind == other.Kind && ReferenceEquals(A, other.A) && VersionA == other.VersionA && ReferenceEquals(B, other.B)
            && VersionB == other.VersionB && TextureVersion == other.TextureVersion
            && R1 == other.R1 && R2 == other.R2 && C == other.C && HasValue == other.HasValue && Flag == other.Flag
            && Position == other.Position && Number == other.Number && Count == other.Count && string.Equals(Text, other.Text, StringComparison.Ordinal)
            && Projection == other.Projection && Model == other.Model && Span.Length == other.Span.Length;
    }

    /// <summary>The calls of one frame and the vertex data they drew, in buffers kept from frame to frame.</summary>
    private sealed class Frame
    {
        private Command[] _commands = new Command[256];
        private Vector2[] _positions = new Vector2[1024];
        private Vector2[] _uvs = new Vector2[1024];
        private Color[] _colors = new Color[1024];
        private int _count;
        private int _vertices;
        private (int Width, int Height) _screen;
        private readonly Stack<RenderTarget?> _targets = new();

        /// <summary>Why this frame cannot be compared and is drawn (null: it can be).</summary>
        public string? Unskippable { get; set; }

        /// <summary>The first call whose shader reads the time (-1: none), and that shader.</summary>
        public int TimeFrom { get; set; } = -1;
        public Shader? TimeShader { get; set; }

        public void Clear(int width, int height)
        {
            // Assets are let go with the frame, so a recorded frame keeps nothing alive for long.
            Array.Clear(_commands, 0, _count);
            _count = 0;
            _vertices = 0;
            _screen = (width, height);
            Unskippable = null;
            TimeFrom = -1;
            TimeShader = null;
        }

        public void Add(in Command command)
        {
            if (_count == _commands.Length) Array.Resize(ref _commands, _count * 2);
            _commands[_count++] = command;
        }

        public Slice Keep(ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors)
        {
            var length = positions.Length;
            Grow(ref _positions, _vertices + length);
            Grow(ref _uvs, _vertices + length);
            positions.CopyTo(_positions.AsSpan(_vertices));
            uvs[..Math.Min(uvs.Length, length)].CopyTo(_uvs.AsSpan(_vertices));
            var coloured = colors.Length > 0;
            if (coloured)
            {
                Grow(ref _colors, _vertices + length);
                colors[..Math.Min(colors.Length, length)].CopyTo(_colors.AsSpan(_vertices));
            }
            var slice = new Slice(_vertices, length, coloured);
            _vertices += length;
            return slice;
        }

        private static void Grow<T>(ref T[] buffer, int size)
        {
            if (buffer.Length < size) Array.Resize(ref buffer, Math.Max(size, buffer.Length * 2));
        }

        public int Count => _count;

        /// <summary>The index of the first call that differs from the other frame's; -1 when the frames are the same.</summary>
        public int FirstDifference(Frame other)
        {
            if (_screen != other._screen) return 0;
            var shared = Math.Min(_count, other._count);
            for (var i = 0; i < shared; i++)
            {
                ref readonly var mine = ref _commands[i];
                ref readonly var theirs = ref other._commands[i];
                if (!mine.Same(theirs)) return i;
                if (mine.Span.Length == 0) continue;
                if (!Positions(mine.Span).SequenceEqual(other.Positions(theirs.Span)) || !Uvs(mine.Span).SequenceEqual(other.Uvs(theirs.Span))) return i;
                if (mine.Span.Coloured && !Colors(mine.Span).SequenceEqual(other.Colors(theirs.Span))) return i;
            }
            return _count == other._count ? -1 : shared;
        }

        /// <summary>
        /// Whether the screen as drawn by the first calls can stand for them: they end on the screen with no target
        /// pushed and release nothing, and the calls after them draw flat pictures on the screen only (no depth, no
        /// clears, no targets), so nothing they draw depends on more than the colours kept.
        /// </summary>
        public bool FlatFrom(int at)
        {
            if (at <= 0 || at > _count) return false;
            RenderTarget? active = null;
            _targets.Clear();
            for (var i = 0; i < at; i++)
            {
                ref readonly var c = ref _commands[i];
                switch (c.Kind)
                {
                    case Kind.Target: active = (RenderTarget?)c.A; break;
                    case Kind.PushTarget:
                        _targets.Push(active);
                        active = (RenderTarget?)c.A;
                        break;
                    case Kind.PopTarget: active = _targets.Count > 0 ? _targets.Pop() : null; break;
                    case Kind.Release: return false;
                }
            }
            var onScreen = active is null && _targets.Count == 0;
            _targets.Clear();
            if (!onScreen) return false;
            for (var i = at; i < _count; i++)
            {
                switch (_commands[i].Kind)
                {
                    case Kind.Globals or Kind.Viewport or Kind.Projection or Kind.Clip or Kind.FillRect or Kind.Texture or Kind.Text
                        or Kind.Triangles or Kind.ColouredTriangles: break;
                    default: return false;
                }
            }
            return true;
        }

        /// <summary>The first call that differs from the other frame's, described for a log.</summary>
        public string Difference(Frame other)
        {
            if (_screen != other._screen) return $"screen {other._screen} became {_screen}";
            for (var i = 0; i < Math.Min(_count, other._count); i++)
            {
                ref readonly var mine = ref _commands[i];
                ref readonly var theirs = ref other._commands[i];
                var what = $"call {i} ({mine.Kind} {NameOf(mine.A)}{(mine.B is { } m ? " with " + m.Name : "")})";
                if (mine.Kind != theirs.Kind || !ReferenceEquals(mine.A, theirs.A) || !ReferenceEquals(mine.B, theirs.B)) return $"{what} was {theirs.Kind} {NameOf(theirs.A)}";
                if (mine.VersionA != theirs.VersionA) return $"{what}: its version moved";
                if (mine.VersionB != theirs.VersionB) return $"{what}: its material changed";
                if (mine.TextureVersion != theirs.TextureVersion) return $"{what}: a texture of its material changed";
                if (!mine.Same(theirs)) return $"{what}: its values changed";
                if (mine.Span.Length == 0) continue;
                if (!Positions(mine.Span).SequenceEqual(other.Positions(theirs.Span)) || !Uvs(mine.Span).SequenceEqual(other.Uvs(theirs.Span))
                    || (mine.Span.Coloured && !Colors(mine.Span).SequenceEqual(other.Colors(theirs.Span)))) return $"{what}: its vertices changed";
            }
            return _count != other._count ? $"{other._count} calls became {_count}" : $"{other._vertices} vertices became {_vertices}";
        }

        private static string NameOf(object? asset) => asset switch
        {
            null => "",
            Asset a => $"\"{a.Name}\"",
            _ => asset.GetType().Name,
        };

        private ReadOnlySpan<Vector2> Positions(Slice s) => _positions.AsSpan(s.Start, s.Length);
        private ReadOnlySpan<Vector2> Uvs(Slice s) => _uvs.AsSpan(s.Start, s.Length);
        private ReadOnlySpan<Color> Colors(Slice s) => _colors.AsSpan(s.Start, s.Length);

        /// <summary>Replays calls [from, to); with <paramref name="statesOnly"/> only those that set state, drawing nothing.</summary>
        public void Replay(IRenderer renderer, int from, int to, bool statesOnly = false)
        {
            for (var i = from; i < to; i++)
            {
                ref readonly var c = ref _commands[i];
                if (statesOnly && c.Kind is not (Kind.Globals or Kind.Target or Kind.PushTarget or Kind.PopTarget or Kind.Viewport or Kind.Projection or Kind.Clip)) continue;
                switch (c.Kind)
                {
                    case Kind.Globals: renderer.Globals = (ShaderGlobals)c.A!; break;
                    case Kind.Target: renderer.ActiveTarget = (RenderTarget?)c.A; break;
                    case Kind.PushTarget: renderer.PushTarget((RenderTarget?)c.A); break;
                    case Kind.PopTarget: renderer.PopTarget(); break;
                    case Kind.Clear: renderer.Clear(c.HasValue ? c.C : null, c.Flag); break;
                    case Kind.Viewport: renderer.SetViewport(c.HasValue ? c.R1 : null); break;
                    case Kind.Projection: renderer.SetProjection(c.Projection); break;
                    case Kind.Clip: renderer.SetClip(c.HasValue ? c.R1 : null); break;
                    case Kind.FillRect: renderer.FillRect(c.R1, c.C); break;
                    case Kind.Texture: renderer.DrawTexture((Texture)c.A!, c.R1, c.R2, c.C, c.B); break;
                    case Kind.Text: renderer.DrawText((Font)c.A!, c.Text!, c.Position, c.Number, c.C); break;
                    case Kind.Triangles: renderer.DrawTriangles((Texture)c.A!, Positions(c.Span), Uvs(c.Span), c.C, c.B); break;
                    case Kind.ColouredTriangles: renderer.DrawTriangles((Texture)c.A!, Positions(c.Span), Uvs(c.Span), Colors(c.Span), c.B); break;
                    case Kind.Mesh: renderer.DrawMesh((Mesh)c.A!, c.Model, c.B!, c.Number, c.Count); break;
                    case Kind.Release: renderer.Release((RenderTarget)c.A!); break;
                }
            }
        }
    }
}
