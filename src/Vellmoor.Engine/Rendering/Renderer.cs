using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>
/// Something a camera draws: enabled, with a material (its own copy) or a shared material, bounds in world space,
/// and a light map index and scale-offset kept for baked lighting.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material? _instance;
    private Material? _default;

    /// <summary>The material as shared with other renderers (and as scene data names it); changing it changes them all.</summary>
    public Material? SharedMaterial;
    public int LightmapIndex = -1;
    public Vector4 LightmapScaleOffset = new(1, 1, 0, 0);

    /// <summary>This renderer's own material: a copy of the shared one, made on first use; setting it shares that material.</summary>
    public Material Material
    {
        get
        {
            if (_instance is not null && SharedMaterial == _instance) return _instance;
            var source = SharedMaterial ?? DefaultMaterial;
            _instance = new Material(source) { Name = source.Name + " (Instance)" };
            SharedMaterial = _instance;
            return _instance;
        }
        set => SharedMaterial = value;
    }

    private Material DefaultMaterial => _default ??= new Material(SceneObject.Runtime.Shaders.Find(DefaultShader)!);

    /// <summary>The box around what this renderer draws, in world space.</summary>
    public abstract (Vector3 Min, Vector3 Max) Bounds { get; }

    /// <summary>The shader of the material a renderer gets when none is given.</summary>
    protected virtual string DefaultShader => ShaderRegistry.UnlitTexture;

    /// <summary>The material to draw with: the shared one, or a default one made once.</summary>
    public Material DrawMaterial => SharedMaterial is { IsDestroyed: false } m ? m : DefaultMaterial;

    /// <summary>Draws with the context's renderer and material; called by each camera that sees this renderer.</summary>
    public abstract void Draw(DrawContext context);

    protected internal override void OnEnable() => SceneObject.Runtime.Pipeline.AddRenderer(this);

    protected internal override void OnDisable() => SceneObject.Runtime.Pipeline.RemoveRenderer(this);

    protected static (Vector3, Vector3) Transformed((Vector3 Min, Vector3 Max) box, Matrix4x4 world)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z);
            var p = Vector3.Transform(corner, world);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}
