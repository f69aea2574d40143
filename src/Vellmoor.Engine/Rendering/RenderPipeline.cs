using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>
/// Draws a frame: the enabled cameras by depth (stable for equal depths), each in passes — opaque renderers,
/// projectors over the opaque renderers they reach, transparent renderers back to front (a material's render
/// queue chooses), then its camera-space canvases —
/// into its target or the screen; then the overlay canvases on top. Every shader gets the frame's time values
/// through <see cref="Globals"/>.
/// </summary>
public sealed class RenderPipeline
{
    private readonly Runtime _runtime;
    private readonly List<Camera> _enabled = [];
    private readonly List<Camera> _byDepth = [];
    private readonly List<Renderer> _renderers = [];
    private readonly List<Projector> _projectors = [];
    private readonly List<Camera> _frameCameras = [];
    private readonly List<(Renderer Renderer, Material Material)> _opaque = [];
    private readonly List<(Renderer Renderer, Material Material, float Distance)> _transparent = [];
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Material, Dictionary<Shader, (Material Copy, int SourceVersion)>> _replaced = new();
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, CopyOf> _copies = new();
    private DrawContext? _context;
    private bool _camerasChanged;

    internal RenderPipeline(Runtime runtime)
    {
        _runtime = runtime;
        // Shaders that read light maps see none unless a renderer's own copy says otherwise.
        Globals.SetFloat(LightmapOn, 0);
    }

    /// <summary>
    /// A material copied for one owner (a projector, a light-mapped renderer) with values of its own on top, copied
    /// again when the source changes. Per-draw values travel in materials, not in the globals: a frame's drawing
    /// may be recorded and replayed after the globals have moved on.
    /// </summary>
    private sealed class CopyOf
    {
        public Material? Copy;
        public Material? Source;
        public int SourceVersion;

        public Material For(Material source)
        {
            if (Copy is not null && Source == source && SourceVersion == source.Version) return Copy;
            Copy ??= new Material(source);
            Copy.CopyFrom(source);
            Source = source;
            SourceVersion = source.Version;
            return Copy;
        }
    }

    /// <summary>The enabled cameras by depth, lowest first; equal depths in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras
    {
        get
        {
            SortCameras();
            return _byDepth;
        }
    }

    public IReadOnlyList<Renderer> Renderers => _renderers;

    /// <summary>The enabled projectors, in the order they were enabled.</summary>
    public IReadOnlyList<Projector> Projectors => _projectors;

    /// <summary>The scene's light maps, which renderers index (see <see cref="LightmapSettings"/>).</summary>
    public LightmapData[] Lightmaps { get; set; } = [];

    public LightmapsMode LightmapsMode { get; set; } = LightmapsMode.NonDirectional;

    /// <summary>Values every shader gets: the frame's time values (names in <see cref="ShaderGlobals"/>) and what a game adds.</summary>
    public ShaderGlobals Globals { get; } = new();

    /// <summary>The colour of the screen where no camera draws.</summary>
    public Color ClearColor { get; set; } = new(0.07f, 0.08f, 0.11f);

    /// <summary>True between the start of the render stage and presenting.</summary>
    public bool InFrame { get; private set; }

    internal void AddCamera(Camera camera)
    {
        if (_enabled.Contains(camera)) return;
        _enabled.Add(camera);
        _camerasChanged = true;
    }

    internal void RemoveCamera(Camera camera) => _camerasChanged |= _enabled.Remove(camera);

    internal void AddRenderer(Renderer renderer)
    {
        if (!_renderers.Contains(renderer)) _renderers.Add(renderer);
    }

    internal void RemoveRenderer(Renderer renderer) => _renderers.Remove(renderer);

    internal void AddProjector(Projector projector)
    {
        if (!_projectors.Contains(projector)) _projectors.Add(projector);
    }

    internal void RemoveProjector(Projector projector) => _projectors.Remove(projector);

    /// <summary>A stable insertion sort into a reused list: depths change at any time, and nothing is allocated.</summary>
    private void SortCameras()
    {
        if (_camerasChanged || _byDepth.Count != _enabled.Count)
        {
            _byDepth.Clear();
            _byDepth.AddRange(_enabled);
            _camerasChanged = false;
        }
        else
        {
            // Equal depths keep the order they were enabled in, whatever the depths were before.
            for (var i = 0; i < _enabled.Count; i++) _byDepth[i] = _enabled[i];
        }
        for (var i = 1; i < _byDepth.Count; i++)
        {
            var camera = _byDepth[i];
            var j = i - 1;
            while (j >= 0 && _byDepth[j].Depth > camera.Depth)
            {
                _byDepth[j + 1] = _byDepth[j];
                j--;
            }
            _byDepth[j + 1] = camera;
        }
    }

    private readonly List<Action<IRenderer>> _overlays = [];
    private readonly List<Action<IRenderer>> _frameOverlays = [];

    /// <summary>Drawing over everything, after the overlay canvases and within the frame's record (web views).</summary>
    public void AddOverlay(Action<IRenderer> draw) => _overlays.Add(draw);

    public void RemoveOverlay(Action<IRenderer> draw) => _overlays.Remove(draw);

    /// <summary>The render stage's drawing: screen cleared, cameras by depth, overlay canvases, then the overlays.</summary>
    internal void RenderFrame()
    {
        if (_runtime.Renderer is not { } renderer || _runtime.Ui is not { } ui) return;
        var time = _runtime.Time;
        Globals.SetTimes((float)time.Time, (float)time.Delta, (float)time.UnscaledDelta);
        renderer.Globals = Globals;
        renderer.ApplyPixelUploads();
        renderer.BeginFrame();
        InFrame = true;
        renderer.Clear(ClearColor, depth: true);
        ui.ApplyLayout();
        SortCameras();
        // A camera may enable or disable cameras while it renders; that counts from the next frame.
        _frameCameras.Clear();
        _frameCameras.AddRange(_byDepth);
        foreach (var camera in _frameCameras)
        {
            try { Render(camera); }
            catch (Exception e) { Log.Exception(e); }
        }
        _frameCameras.Clear();
        renderer.ActiveTarget = null;
        ui.DrawOverlay();
        // An overlay may add or remove overlays while it draws.
        _frameOverlays.AddRange(_overlays);
        foreach (var draw in _frameOverlays)
        {
            try { draw(renderer); }
            catch (Exception e) { Log.Exception(e); }
        }
        _frameOverlays.Clear();
        _runtime.Recorder?.Resolve();
    }

    internal void EndFrame()
    {
        InFrame = false;
        _runtime.Renderer?.EndFrame();
    }

    /// <summary>Renders one camera into its target (or the screen), leaving the active target as it was.</summary>
    public void Render(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (!camera.IsAlive) throw new InvalidOperationException("the camera has been destroyed");
        var renderer = _runtime.Renderer ?? throw new InvalidOperationException("the engine has no renderer: attach a backend first");
        renderer.Globals = Globals;
        renderer.PushTarget(camera.TargetTexture);
        try
        {
            var viewport = camera.PixelRect(renderer);
            renderer.SetViewport(viewport);
            switch (camera.ClearFlags)
            {
                case CameraClearFlags.SolidColor: renderer.Clear(camera.BackgroundColor, depth: true); break;
                case CameraClearFlags.Depth: renderer.Clear(null, depth: true); break;
            }
            renderer.SetProjection(camera.Projection);
            DrawRenderers(renderer, camera);
            renderer.SetViewport(null);
            renderer.SetProjection(Projection.Ui);
            _runtime.Ui?.DrawCameraCanvases(camera);
        }
        finally
        {
            renderer.PopTarget();
        }
    }

    /// <summary>The opaque pass in the order renderers were enabled, then the transparent pass farthest first.</summary>
    private void DrawRenderers(IRenderer renderer, Camera camera)
    {
        _opaque.Clear();
        _transparent.Clear();
        var eye = camera.Transform.Position;
        var forward = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
        foreach (var r in _renderers)
        {
            if (!r.IsActiveAndEnabled || (camera.CullingMask & (1 << r.SceneObject.Layer)) == 0) continue;
            if (MaterialFor(camera, r) is not { } material) continue;
            if (material.RenderQueue < Shader.FirstTransparentQueue)
            {
                _opaque.Add((r, material));
                continue;
            }
            var (min, max) = r.Bounds;
            _transparent.Add((r, material, Vector3.Dot((min + max) / 2 - eye, forward)));
        }
        // Stable: equal distances keep the order the renderers were enabled in.
        for (var i = 1; i < _transparent.Count; i++)
        {
            var item = _transparent[i];
            var j = i - 1;
            while (j >= 0 && _transparent[j].Distance < item.Distance)
            {
                _transparent[j + 1] = _transparent[j];
                j--;
            }
            _transparent[j + 1] = item;
        }
        var context = _context ??= new DrawContext(renderer);
        context.Renderer = renderer;
        context.Camera = camera;
        foreach (var (r, material) in _opaque) Draw(context, r, material);
        // A replacement shader draws what it replaces alone: no projections into a shadow or depth picture.
        if (camera.ReplacementShader is null) DrawProjectors(context);
        foreach (var (r, material, _) in _transparent) Draw(context, r, material);
        _opaque.Clear();
        _transparent.Clear();
    }

    /// <summary>Each projector's material over the opaque renderers it reaches, with its matrix for the shader.</summary>
    private void DrawProjectors(DrawContext context)
    {
        foreach (var projector in _projectors)
        {
            if (!projector.IsActiveAndEnabled || projector.Material is not { IsDestroyed: false } source) continue;
            var material = _copies.GetOrCreateValue(projector).For(source);
            material.SetMatrix(Projector.MatrixProperty, projector.ProjectionMatrix);
            foreach (var (r, _) in _opaque)
            {
                if ((projector.IgnoreLayers & (1 << r.SceneObject.Layer)) != 0 || !projector.Reaches(r.Bounds)) continue;
                Draw(context, r, material);
            }
        }
    }

    private void Draw(DrawContext context, Renderer r, Material material)
    {
        context.Material = WithLightmap(r, material);
        try { r.Draw(context); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>The material, or the renderer's copy of it carrying its light map when it indexes one.</summary>
    private Material WithLightmap(Renderer r, Material material)
    {
        var index = r.LightmapIndex;
        if (index < 0 || index >= Lightmaps.Length || Lightmaps[index].lightmapColor is not { IsDestroyed: false } map) return material;
        var copy = _copies.GetOrCreateValue(r).For(material);
        copy.SetTexture(LightmapTexture, map);
        copy.SetVector(LightmapScaleOffset, r.LightmapScaleOffset);
        copy.SetFloat(LightmapOn, 1);
        return copy;
    }

    public const string LightmapTexture = "_LightMap", LightmapScaleOffset = "_LightMapST", LightmapOn = "_LightMapOn";

    /// <summary>
    /// The renderer's material, or the camera's replacement over it: with a tag, the replacement's variant for the
    /// value of that tag on the renderer's shader (none: the renderer is not drawn); with no tag, the replacement itself.
    /// </summary>
    private Material? MaterialFor(Camera camera, Renderer r)
    {
        var material = r.DrawMaterial;
        if (camera.ReplacementShader is not { } replacement) return material;
        var shader = camera.ReplacementTag.Length == 0 ? replacement : replacement.VariantFor(camera.ReplacementTag, material.Shader.GetTag(camera.ReplacementTag));
        if (shader is null) return null;
        // One replaced copy per material and variant, copied again only when the material changes.
        var copies = _replaced.GetOrCreateValue(material);
        if (copies.TryGetValue(shader, out var held) && held.SourceVersion == material.Version) return held.Copy;
        var copy = held.Copy ?? new Material(material);
        copy.CopyFrom(material);
        copy.Shader = shader;
        // The variant's own blend, depth and queue draw it, not the replaced material's.
        copy.ResetRenderState();
        copies[shader] = (copy, material.Version);
        return copy;
    }
}
