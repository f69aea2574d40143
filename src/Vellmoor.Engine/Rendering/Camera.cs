using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>
/// Draws the renderers whose layer is in its culling mask, as seen from its transform (looking along its +z,
/// y up), into its target or the screen. Enabled cameras render every frame by depth; <see cref="Render"/> renders once on demand.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    public float Depth;
    public CameraClearFlags ClearFlags = CameraClearFlags.SolidColor;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f, 0);
    public int CullingMask = -1;
    public bool Orthographic;
    /// <summary>Half the height of the view in world units, when orthographic.</summary>
    public float OrthographicSize = 5;
    /// <summary>The vertical field of view in degrees, when perspective.</summary>
    public float FieldOfView = 60;
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000;
    /// <summary>The part of the target drawn into, from 0 to 1 of its width and height, from the top-left.</summary>
    public Rect Rect = new(0, 0, 1, 1);
    /// <summary>Where this camera draws; null is the screen.</summary>
    public RenderTarget? TargetTexture;

    /// <summary>The shader used instead of each renderer's, and the tag whose value must match, set by <see cref="SetReplacementShader"/>.</summary>
    public Shader? ReplacementShader { get; private set; }
    public string ReplacementTag { get; private set; } = "";

    /// <summary>Every enabled camera of the running engine, in the order they were enabled.</summary>
    public static Camera[] AllCameras => [.. Runtime.Current.Pipeline.Cameras];

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main => Runtime.Current.Pipeline.Cameras.FirstOrDefault(c => c.SceneObject.Tag == MainCameraTag);

    /// <summary>
    /// Draws renderers with the replacement shader instead of their own. With a tag, only renderers whose shader
    /// has that tag are drawn, with the replacement's pass of the same tag value (here: the replacement shader itself
    /// when the values match); an empty tag replaces every shader.
    /// </summary>
    public void SetReplacementShader(Shader shader, string replacementTag)
    {
        ReplacementShader = shader;
        ReplacementTag = replacementTag ?? "";
    }

    public void ResetReplacementShader()
    {
        ReplacementShader = null;
        ReplacementTag = "";
    }

    /// <summary>Renders this camera once now, into its target or the screen (with the camera-space canvases that name it).</summary>
    public void Render() => SceneObject.Runtime.Pipeline.Render(this);

    /// <summary>The target's size in pixels (the screen's with no target).</summary>
    public Vector2 TargetSize(IRenderer renderer) =>
        TargetTexture is { } t ? new Vector2(t.Width, t.Height) : new Vector2(renderer.ScreenWidth, renderer.ScreenHeight);

    /// <summary>The viewport in pixels of the target.</summary>
    public Rect PixelRect(IRenderer renderer)
    {
        var size = TargetSize(renderer);
        return new Rect(Rect.X * size.X, Rect.Y * size.Y, Rect.Width * size.X, Rect.Height * size.Y);
    }

    /// <summary>World to view: the inverse of the camera's place, with +z ahead turned into the -z that projections look down.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            return view * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    /// <summary>
    /// The ray from the camera through a point of its target in pixels from the top-left (the pointer's position),
    /// starting on the near plane.
    /// </summary>
    public Ray ScreenPointToRay(Vector2 position)
    {
        var (nx, ny, aspect) = Normalised(position);
        var rotation = Transform.Rotation;
        if (Orthographic)
        {
            var offset = new Vector3(nx * OrthographicSize * aspect, ny * OrthographicSize, NearClipPlane);
            return new Ray(Transform.Position + Vector3.Transform(offset, rotation), Vector3.Transform(Vector3.UnitZ, rotation));
        }
        var half = MathF.Tan(FieldOfView * MathF.PI / 360);
        var direction = Vector3.Transform(new Vector3(nx * half * aspect, ny * half, 1), rotation);
        var forward = Vector3.Normalize(direction);
        return new Ray(Transform.Position + forward * (NearClipPlane / Vector3.Dot(forward, Vector3.Transform(Vector3.UnitZ, rotation))), forward);
    }

    /// <summary>Where a world point shows on the target, in pixels from the top-left; z is its distance ahead of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 point)
    {
        var local = Vector3.Transform(point - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var rect = PixelRect(SceneObject.Runtime.Renderer ?? throw new InvalidOperationException("no renderer: screen points need graphics"));
        var aspect = rect.Width / MathF.Max(rect.Height, 1);
        float nx, ny;
        if (Orthographic)
        {
            nx = local.X / (OrthographicSize * aspect);
            ny = local.Y / OrthographicSize;
        }
        else
        {
            var half = MathF.Tan(FieldOfView * MathF.PI / 360);
            nx = local.X / (local.Z * half * aspect);
            ny = local.Y / (local.Z * half);
        }
        return new Vector3(rect.X + (nx + 1) / 2 * rect.Width, rect.Y + (1 - ny) / 2 * rect.Height, local.Z);
    }

    /// <summary>Whether the point of the target (pixels from the top-left) lies in this camera's viewport.</summary>
    public bool ViewportContains(Vector2 position) =>
        SceneObject.Runtime.Renderer is { } renderer && PixelRect(renderer).Contains(position);

    private (float X, float Y, float Aspect) Normalised(Vector2 position)
    {
        var rect = PixelRect(SceneObject.Runtime.Renderer ?? throw new InvalidOperationException("no renderer: screen points need graphics"));
        var x = (position.X - rect.X) / MathF.Max(rect.Width, 1) * 2 - 1;
        var y = 1 - (position.Y - rect.Y) / MathF.Max(rect.Height, 1) * 2;
        return (x, y, rect.Width / MathF.Max(rect.Height, 1));
    }

    public Projection Projection => Orthographic
        ? Projection.Orthographic(ViewMatrix, OrthographicSize, NearClipPlane, FarClipPlane)
        : Projection.Perspective(ViewMatrix, FieldOfView, NearClipPlane, FarClipPlane);

    protected internal override void OnEnable() => SceneObject.Runtime.Pipeline.AddCamera(this);

    protected internal override void OnDisable() => SceneObject.Runtime.Pipeline.RemoveCamera(this);
}
