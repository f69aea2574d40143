using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>
/// Something under the pointer: a graphic, or a scene object a raycaster found (with its distance from the camera
/// and the point and normal it was met at). <see cref="Index"/> 0 is the top-most.
/// </summary>
public readonly record struct RaycastResult(SceneObject? SceneObject, Graphic? Graphic, int Index, Vector2 ScreenPosition)
{
    public bool IsValid => SceneObject is not null;
    public float Distance { get; init; }
    public Vector3 WorldPosition { get; init; }
    public Vector3 WorldNormal { get; init; }
    /// <summary>The raycaster that found a scene object; null for a graphic.</summary>
    public BaseRaycaster? Module { get; init; }
}
