using System.Numerics;

namespace Vellmoor.Engine.Skeletons;

/// <summary>
/// A skeleton in the 3D scene: drawn in its object's XY plane (facing +z), skeleton units times <see cref="Scale"/>
/// world units, as one dynamic mesh per run of slots that share a texture and a blend mode (one mesh for a skeleton
/// on one atlas page in one blend mode).
/// </summary>
public sealed class SkeletonAnimation : Renderer, ISkeletonComponent
{
    private readonly SkeletonHolder _skeleton;
    private readonly List<Mesh> _meshes = [];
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

    /// <summary>The meshes drawn last frame, one per run.</summary>
    public IReadOnlyList<Mesh> Meshes => _meshes;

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
        foreach (var mesh in _meshes) mesh.Destroy();
        _meshes.Clear();
    }

    public void UpdateAnimation(float delta) => _skeleton.Update(delta, Freeze, TimeScale);

    public override (Vector3 Min, Vector3 Max) Bounds => Transformed(_localBounds, Transform.WorldMatrix);

    public override void Draw(DrawContext context)
    {
        if (_skeleton.Instance is not { } instance) return;
        var builder = instance.Mesh;
        builder.Build(instance.Skeleton, Color.White);
        var batches = builder.Batches;
        for (var b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            var mesh = MeshFor(b, batch.Count);
            var vertices = mesh.Vertices;
            var uvs = mesh.Uv;
            var colors = mesh.Colors!;
            var positions = builder.Positions.Slice(batch.Start, batch.Count);
            builder.Uvs.Slice(batch.Start, batch.Count).CopyTo(uvs);
            builder.Colors.Slice(batch.Start, batch.Count).CopyTo(colors);
            for (var i = 0; i < positions.Length; i++) vertices[i] = new Vector3(positions[i].X * Scale, positions[i].Y * Scale, 0);
            mesh.MarkChanged();
            _localBounds = b == 0 ? mesh.Bounds : (Vector3.Min(_localBounds.Min, mesh.Bounds.Min), Vector3.Max(_localBounds.Max, mesh.Bounds.Max));
            var material = _materials.For(context.Material, batch.Blend, batch.Texture, SceneObject.Runtime, needsTexture: true)!;
            context.Renderer.DrawMesh(mesh, Transform.WorldMatrix, material);
        }
    }

    // The mesh of a run, kept from frame to frame; made again only when its vertex count changes.
    private Mesh MeshFor(int index, int count)
    {
        if (index < _meshes.Count && _meshes[index].Vertices.Length == count) return _meshes[index];
        var triangles = new int[count];
        for (var i = 0; i < count; i++) triangles[i] = i;
        var normals = new Vector3[count];
        Array.Fill(normals, Vector3.UnitZ);
        var mesh = new Mesh(new Vector3[count], triangles, new Vector2[count], normals, new Color[count]) { Dynamic = true, Name = Name + " skeleton" };
        if (index < _meshes.Count)
        {
            _meshes[index].Destroy();
            _meshes[index] = mesh;
        }
        else _meshes.Add(mesh);
        return mesh;
    }
}
