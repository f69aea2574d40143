namespace Vellmoor.Engine;

/// <summary>A collider as the physics world keeps it: its shape this step, its body, and its place in the broad phase.</summary>
internal sealed class ColliderEntry(Behaviour component, bool planar, Func<WorldShape> shape)
{
    public readonly Behaviour Component = component;
    public readonly bool Planar = planar;
    private readonly Func<WorldShape> _shape = shape;
    public int Id;
    public WorldShape Shape;
    public Bounds Swept;
    public BodyState? Body;
    public bool IsTrigger;
    public int Layer;
    public PhysicsMaterial Material = PhysicsMaterial.Default;

    public void Refresh() => Shape = _shape();

    /// <summary>It does not move: a collider without a body, or one whose body sleeps.</summary>
    public bool Resting => Body is null || Body.Asleep;
}
