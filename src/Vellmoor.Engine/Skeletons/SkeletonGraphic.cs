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
    private readonly VertexHelper _vertices = new();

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
    /// Poses into triangles, hands them to the mesh modifiers on the object as every graphic does, and draws each run
    /// of slots sharing a page and blend mode with its texture and blend. Modifiers that keep the vertices (a gradient,
    /// a tint) see the whole skeleton at once; when one adds or drops vertices, each run goes through them on its own.
    /// </summary>
    protected internal override void Draw(UiDrawContext context)
    {
        if (_skeleton.Instance is not { } instance) return;
        var mesh = instance.Mesh;
        mesh.Build(instance.Skeleton, DrawColor(context));
        if (mesh.VertexCount == 0) return;
        PlaceOnScreen(mesh, context);
        var batches = mesh.Batches;
        Fill(mesh, 0, mesh.VertexCount);
        var count = Modify(_vertices, out var positions, out var uvs, out var colors);
        if (count == mesh.VertexCount)
        {
            for (var b = 0; b < batches.Count; b++)
            {
                var batch = batches[b];
                context.Renderer.DrawTriangles(batch.Texture, positions.Slice(batch.Start, batch.Count), uvs.Slice(batch.Start, batch.Count),
                    colors.Slice(batch.Start, batch.Count), MaterialFor(batch));
            }
            return;
        }
        for (var b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            Fill(mesh, batch.Start, batch.Count);
            count = Modify(_vertices, out positions, out uvs, out colors);
            if (count > 0) context.Renderer.DrawTriangles(batch.Texture, positions, uvs, colors, MaterialFor(batch));
        }
    }

    private Material? MaterialFor(SkeletonBatch batch) => _materials.For(DrawMaterial, batch.Blend, batch.Texture, SceneObject.Runtime);

    // The pose's triangles from one vertex to another, on the screen, as modifiers take them.
    private void Fill(SkeletonMeshBuilder mesh, int start, int count)
    {
        var vh = _vertices;
        vh.Clear();
        var uvs = mesh.Uvs;
        var colors = mesh.Colors;
        for (var i = start; i < start + count; i++) vh.AddVert(_screen[i], colors[i], uvs[i]);
        for (var i = 0; i + 2 < count; i += 3) vh.AddTriangle(i, i + 1, i + 2);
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
