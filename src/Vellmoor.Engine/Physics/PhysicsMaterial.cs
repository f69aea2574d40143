namespace Vellmoor.Engine;

/// <summary>How a collider's surface slides and bounces; two touching surfaces use the mean of each value.</summary>
[Serializable]
public sealed class PhysicsMaterial
{
    /// <summary>Coulomb friction: 0 ice, about 1 rubber on concrete.</summary>
    public float Friction = 0.6f;
    /// <summary>0 no bounce, 1 a bounce that keeps all its speed.</summary>
    public float Bounciness;

    internal static readonly PhysicsMaterial Default = new();
}
