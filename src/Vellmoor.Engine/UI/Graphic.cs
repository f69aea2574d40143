using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>
/// A UI element that draws inside its rect transform and can be hit by the pointer. A graphic draws by building
/// its vertices (<see cref="OnPopulateMesh"/>), handing them to the mesh modifiers on its object
/// (<see cref="IMeshModifier"/>) and drawing the triangles with its texture; one that draws otherwise (a skeleton)
/// overrides <see cref="Draw"/>.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;
    public Material? Material;

    /// <summary>Set by a selectable (a button's hover and press colours) on its target graphic.</summary>
    internal Color StateTint = Color.White;

    private readonly VertexHelper _vertices = new();
    private readonly List<IMeshModifier> _modifiers = [];
    private Vector2[] _positions = [];
    private Vector2[] _uvs = [];
    private Color[] _colors = [];

    public RectTransform RectTransform => Transform as Vellmoor.Engine.RectTransform
        ?? throw new InvalidOperationException($"{Name} has no rect transform");

    /// <summary>The texture the vertices' coordinates refer to; white without one.</summary>
    public virtual Texture MainTexture => Texture2D.White;

    /// <summary>The graphic's vertices are built again every time it draws; this exists for code that marks them changed.</summary>
    public void SetVerticesDirty() { }

    protected internal override void Awake()
    {
        if (Transform is not Vellmoor.Engine.RectTransform) SceneObject.AddComponent<Vellmoor.Engine.RectTransform>();
    }

    /// <summary>The material to draw with: the graphic's own, or null for the UI default.</summary>
    protected Material? DrawMaterial => Material is { IsDestroyed: false } m ? m : null;

    /// <summary>The colour to draw with: own colour, material colour, state tint and group alpha.</summary>
    protected Color DrawColor(UiDrawContext context)
    {
        var c = Color * StateTint;
        if (Material is not null) c *= Material.Color;
        return c with { A = c.A * context.Alpha };
    }

    /// <summary>Builds the vertices of this frame; by default a quad over the rect in the draw colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh, UiDrawContext context)
    {
        vh.Clear();
        vh.AddRect(RectTransform.ScreenRect, new Rect(0, 0, 1, 1), DrawColor(context));
    }

    /// <summary>Builds the vertices, lets the modifiers on the object change them, and draws them.</summary>
    protected internal virtual void Draw(UiDrawContext context)
    {
        var vh = _vertices;
        vh.Clear();
        OnPopulateMesh(vh, context);
        var count = Modify(vh, out var positions, out var uvs, out var colors);
        // Taken after the build: a text's glyph atlas is known only once its glyphs are.
        var texture = MainTexture;
        if (count == 0 || texture.IsDestroyed) return;
        context.Renderer.DrawTriangles(texture, positions, uvs, colors, DrawMaterial);
    }

    /// <summary>
    /// Hands vertices to the enabled mesh modifiers on the object and answers the triangles' corners, in index order,
    /// in lists the graphic reuses (valid until the next call).
    /// </summary>
    protected int Modify(VertexHelper vh, out ReadOnlySpan<Vector2> positions, out ReadOnlySpan<Vector2> uvs, out ReadOnlySpan<Color> colors)
    {
        _modifiers.Clear();
        SceneObject.GetComponents(_modifiers);
        foreach (var modifier in _modifiers)
            if (modifier is not Behaviour { IsActiveAndEnabled: false }) modifier.ModifyMesh(vh);
        _modifiers.Clear();
        var count = vh.Flatten(ref _positions, ref _uvs, ref _colors);
        positions = _positions.AsSpan(0, count);
        uvs = _uvs.AsSpan(0, count);
        colors = _colors.AsSpan(0, count);
        return count;
    }
}
