using System.Numerics;

namespace Vellmoor.Engine.Skeletons;

/// <summary>
/// A skeleton drawn on a canvas: its origin at the rect's pivot, skeleton units as canvas units times
/// <see cref="Scale"/>, y up. It is a graphic, so it is hit by the pointer over its rect and tinted by its colour.
/// </summary>
public sealed class SkeletonGraphic : Graphic, ISkeletonComponent
{
    private readonly SkeletonHolder _skeleton;
    private Vector2[] _screen = new Vector2[64];
    private readonly SkeletonMaterials _materials = new();

    public SkeletonDataAsset? SkeletonDataAsset;
    public string InitialSkinName = "";
    public string StartingAnimation = "";
    public bool StartingLoop = true;
    public float TimeScale = 1;
    /// <summary>Canvas units per skeleton unit.</summary>
    public float Scale = 1;
    /// <summary>When set, the animation holds its pose.</summary>
    public bool Freeze;

    public SkeletonGraphic() => _skeleton = new SkeletonHolder(this, () => new SkeletonSetup(SkeletonDataAsset, InitialSkinName, StartingAnimation, StartingLoop));

    public Skeleton? Skeleton => _skeleton.Instance?.Skeleton;

    /// <summary>The animation state; <see cref="Initialize"/> with overwrite replaces it with a new one.</summary>
    public AnimationState? AnimationState => _skeleton.Instance?.State;

    public bool IsValid => _skeleton.Instance is not null;

    /// <summary>Makes the skeleton and animation state from the data asset (again, with a new state, when asked to overwrite).</summary>
    public void Initialize(bool overwrite) => _skeleton.Initialize(overwrite);

    /// <summary>Drops the skeleton and its state, as when the data asset goes.</summary>
    public void Clear() => _skeleton.Clear();

    protected internal override void OnEnable() => SkeletonSystem.Of(SceneObject.Runtime).Register(this);

    protected internal override void OnDisable() => SkeletonSystem.Of(SceneObject.Runtime).Unregister(this);

    public void UpdateAnimation(float delta) => _skeleton.Update(delta, Freeze, TimeScale);

    /// <summary>The page the skeleton draws from (the first, when it draws from several).</summary>
    public override Texture MainTexture => _skeleton.Made?.Mesh.Batches is { Count: > 0 } batches ? batches[0].Texture : Texture2D.White;

    /// <summary>
    /// Poses into triangles. A skeleton on one page in alpha blending draws as every graphic does, so mesh modifiers on
    /// its object change its vertices; one with several pages or blend modes draws each run with its own texture and blend.
    /// </summary>
    protected internal override void Draw(UiDrawContext context)
    {
        if (_skeleton.Instance is not { } instance) return;
        var mesh = instance.Mesh;
        mesh.Build(instance.Skeleton, DrawColor(context));
        if (mesh.VertexCount == 0) return;
        PlaceOnScreen(mesh, context);
        var batches = mesh.Batches;
        if (batches.Count == 1 && batches[0].Blend == BlendMode.Alpha)
        {
            base.Draw(context);
            return;
        }
        for (var b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            var material = _materials.For(DrawMaterial, batch.Blend, batch.Texture, SceneObject.Runtime);
            context.Renderer.DrawTriangles(batch.Texture, _screen.AsSpan(batch.Start, batch.Count), mesh.Uvs.Slice(batch.Start, batch.Count),
                mesh.Colors.Slice(batch.Start, batch.Count), material);
        }
    }

    /// <summary>The pose's triangles, as the skeleton's draw built them this frame.</summary>
    protected override void OnPopulateMesh(VertexHelper vh, UiDrawContext context)
    {
        vh.Clear();
        if (_skeleton.Made is not { } instance) return;
        var mesh = instance.Mesh;
        var uvs = mesh.Uvs;
        var colors = mesh.Colors;
        for (var i = 0; i < mesh.VertexCount; i++) vh.AddVert(_screen[i], colors[i], uvs[i]);
        for (var i = 0; i + 2 < mesh.VertexCount; i += 3) vh.AddTriangle(i, i + 1, i + 2);
    }

    // Skeleton space (y up) to the screen (y down), from the rect's pivot.
    private void PlaceOnScreen(SkeletonMeshBuilder mesh, UiDrawContext context)
    {
        var rect = RectTransform.ScreenRect;
        var pivot = RectTransform.Pivot;
        var origin = new Vector2(rect.X + pivot.X * rect.Width, rect.Y + (1 - pivot.Y) * rect.Height);
        var lossy = Transform.LossyScale;
        var sx = context.ScaleFactor * Scale * lossy.X;
        var sy = context.ScaleFactor * Scale * lossy.Y;
        if (_screen.Length < mesh.VertexCount) _screen = new Vector2[mesh.VertexCount * 2];
        var positions = mesh.Positions;
        for (var i = 0; i < positions.Length; i++) _screen[i] = new Vector2(origin.X + positions[i].X * sx, origin.Y - positions[i].Y * sy);
    }
}
