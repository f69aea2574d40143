namespace Vellmoor.Engine;

/// <summary>A UI element that draws inside its rect transform and can be hit by the pointer.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;
    public Material? Material;

    /// <summary>Set by a selectable (a button's hover and press colours) on its target graphic.</summary>
    internal Color StateTint = Color.White;

    public RectTransform RectTransform => Transform as Vellmoor.Engine.RectTransform
        ?? throw new InvalidOperationException($"{Name} has no rect transform");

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

    protected internal abstract void Draw(UiDrawContext context);
}
