namespace Vellmoor.Engine;

/// <summary>
/// Limits what its object's children draw, and where they take the pointer, to its own rectangle: a scrolling
/// list or a running announcement stays inside its frame.
/// </summary>
public sealed class RectMask2D : Behaviour
{
}
