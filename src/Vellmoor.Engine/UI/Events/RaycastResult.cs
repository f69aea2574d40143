using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>A graphic under the pointer; <see cref="Index"/> 0 is the top-most.</summary>
public readonly record struct RaycastResult(SceneObject? SceneObject, Graphic? Graphic, int Index, Vector2 ScreenPosition)
{
    public bool IsValid => SceneObject is not null;
}
