using System.Numerics;

namespace Vellmoor.Engine.Skeletons;

/// <summary>
/// A skeleton in the 3D scene: drawn in its object's XY plane (facing +z), skeleton units times <see cref="Scale"/>
/// world units, as one dynamic mesh drawn in one part per run of slots that share a texture and a blend mode.
/// </summary>
public sealed class SkeletonAnimation : Renderer, ISkeletonComponent
{
    private readonly SkeletonHolder _skeleton;
    private Mesh? _mesh;
    private readonly SkeletonMaterials _materials = new();
    private (Vector3 Min, Vector3 Max) _localBounds;

    public SkeletonDataAsset? SkeletonDataAsset;
    public string InitialSkinName = "";
    public string StartingAnimation = "";
    public bool StartingLoop = true;
    public float TimeScale = 1;
    /// <summary>World units per skeleton unit.</summary>
    public float Scale = 0.01f;
    public bool Freeze;

    public SkeletonAnimation() => _skeleton = new SkeletonHolder(this, () => new SkeletonSetup(SkeletonDataAsset, InitialSkinName, StartingAnimation, StartingLoop));

    public Skeleton? Skeleton => _skeleton.Instance?.Skeleton;
    public AnimationState? AnimationState => _skeleton.Instance?.State;
    public bool IsValid => _skeleton.Instance is not null;

    /// <summary>The mesh drawn last frame: the whole skeleton, drawn in one part per run.</summary>
    public Mesh? Mesh => _mesh;

    protected override string DefaultShader => ShaderRegistry.UiDefault;

    public void Initialize(bool overwrite) => _skeleton.Initialize(overwrite);

    public void Clear() => _skeleton.Clear();

    protected internal override void OnEnable()
    {
        base.OnEnable();
        SkeletonSystem.Of(SceneObject.Runtime).Register(this);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        SkeletonSystem.Of(SceneObject.Runtime).Unregister(this);
    }

    protected internal override void OnDestroy()
    {
        _mesh?.Destroy();
        _mesh = null;
    }

    public void UpdateAnimation(float delta) => _skeleton.Update(delta, Freeze, TimeScale);

    public override (Vector3 Min, Vector3 Max) Bounds => Transformed(_localBounds, Transform.WorldMatrix);

    public override void Draw(DrawContext context)
    {
        if (_skeleton.Instance is not { } instance) return;
        var builder = instance.Mesh;
        builder.Build(instance.Skeleton, Color.White);
        if (builder.VertexCount == 0) return;
        var mesh = MeshFor(builder.VertexCount);
        var vertices = mesh.Vertices;
        var positions = builder.Positions;
        builder.Uvs.CopyTo(mesh.Uv);
        builder.Colors.CopyTo(mesh.Colors);
        for (var i = 0; i < positions.Length; i++) vertices[i] = new Vector3(positions[i].X * Scale, positions[i].Y * Scale, 0);
        mesh.MarkChanged();
        _localBounds = mesh.Bounds;
        // One draw per run, each over its part of the mesh with the run's texture and blend.
        var batches = builder.Batches;
        for (var b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            var material = _materials.For(context.Material, batch.Blend, batch.Texture, SceneObject.Runtime, needsTexture: true)!;
            context.Renderer.DrawMesh(mesh, Transform.WorldMatrix, material, batch.Start, batch.Count);
        }
    }

    // The skeleton's mesh, kept from frame to frame; made again only when its vertex count changes.
    private Mesh MeshFor(int count)
    {
        if (_mesh is { } kept && kept.Vertices.Length == count) return kept;
        var triangles = new int[count];
        for (var i = 0; i < count; i++) triangles[i] = i;
        var normals = new Vector3[count];
        Array.Fill(normals, Vector3.UnitZ);
        _mesh?.Destroy();
        return _mesh = new Mesh(new Vector3[count], triangles, new Vector2[count], normals, new Color[count]) { Dynamic = true, Name = Name + " skeleton" };
    }
}
