namespace Vellmoor.Engine;

/// <summary>
/// Draws a frame: the enabled cameras by depth, each with the renderers in its culling mask and then its
/// camera-space canvases, into its target or the screen; then the overlay canvases on top.
/// </summary>
public sealed class RenderPipeline
{
    private readonly Runtime _runtime;
    private readonly List<Camera> _cameras = [];
    private readonly List<Renderer> _renderers = [];

    internal RenderPipeline(Runtime runtime) => _runtime = runtime;

    /// <summary>The enabled cameras, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Renderer> Renderers => _renderers;

    /// <summary>The colour of the screen where no camera draws.</summary>
    public Color ClearColor { get; set; } = new(0.07f, 0.08f, 0.11f);

    /// <summary>True between the start of the render stage and presenting.</summary>
    public bool InFrame { get; private set; }

    internal void AddCamera(Camera camera)
    {
        if (!_cameras.Contains(camera)) _cameras.Add(camera);
    }

    internal void RemoveCamera(Camera camera) => _cameras.Remove(camera);

    internal void AddRenderer(Renderer renderer)
    {
        if (!_renderers.Contains(renderer)) _renderers.Add(renderer);
    }

    internal void RemoveRenderer(Renderer renderer) => _renderers.Remove(renderer);

    /// <summary>The render stage's drawing: screen cleared, cameras by depth (stable for equal depths), overlay canvases.</summary>
    internal void RenderFrame()
    {
        if (_runtime.Renderer is not { } renderer || _runtime.Ui is not { } ui) return;
        renderer.BeginFrame();
        InFrame = true;
        renderer.Clear(ClearColor, depth: true);
        ui.ApplyLayout();
        foreach (var camera in _cameras.OrderBy(c => c.Depth).ToArray())
        {
            try { Render(camera); }
            catch (Exception e) { Log.Exception(e); }
        }
        renderer.ActiveTarget = null;
        ui.DrawOverlay();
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
            foreach (var r in _renderers.ToArray())
            {
                if (!r.IsActiveAndEnabled || (camera.CullingMask & (1 << r.SceneObject.Layer)) == 0) continue;
                if (MaterialFor(camera, r) is not { } material) continue;
                try { r.Draw(renderer, material); }
                catch (Exception e) { Log.Exception(e); }
            }
            renderer.SetViewport(null);
            renderer.SetProjection(Projection.Ui);
            _runtime.Ui?.DrawCameraCanvases(camera);
        }
        finally
        {
            renderer.PopTarget();
        }
    }

    /// <summary>The renderer's material, or the camera's replacement shader over it; null when the replacement's tag leaves it out.</summary>
    private static Material? MaterialFor(Camera camera, Renderer r)
    {
        var material = r.DrawMaterial;
        if (camera.ReplacementShader is not { } replacement) return material;
        if (camera.ReplacementTag.Length > 0)
        {
            var value = material.Shader.GetTag(camera.ReplacementTag);
            if (value.Length == 0 || value != replacement.GetTag(camera.ReplacementTag)) return null;
        }
        return new Material(material) { Shader = replacement };
    }
}
