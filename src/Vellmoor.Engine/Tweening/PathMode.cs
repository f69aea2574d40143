namespace Vellmoor.Engine;

/// <summary>Which axes a path tween moves: all of them, or only those of a 2D game's plane.</summary>
public enum PathMode
{
    /// <summary>As <see cref="Full3D"/>.</summary>
    Ignore,
    Full3D,
    /// <summary>X and Z move; Y keeps its start value.</summary>
    TopDown2D,
    /// <summary>X and Y move; Z keeps its start value.</summary>
    Sidescroller2D,
}
