namespace Vellmoor.Engine;

/// <summary>The one axis a vector tween moves (set with SetOptions); None moves them all.</summary>
public enum AxisConstraint
{
    None = 0,
    X = 2,
    Y = 4,
    Z = 8,
    W = 16,
}
