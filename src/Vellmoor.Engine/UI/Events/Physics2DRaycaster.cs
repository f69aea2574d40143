/*
 * Casts a camera ray through the pointer and tests it against the runtime's 2D colliders,
 * appending a result for each one hit. Results follow the order of the collider list, not
 * distance, and existing entries in the list are kept.
 */
using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>Lets pointer events reach the 2D colliders its camera sees: each is met where the camera's ray crosses its object's plane.</summary>
public sealed class Physics2DRaycaster : BaseRaycaster
{
    public override void Raycast(PointerEventData data, List<RaycastResult> results)
    {
        if (EventCamera is not { IsActiveAndEnabled: true } camera || !camera.ViewportContains(data.Position)) return;
        var ray = camera.ScreenPointToRay(data.Position);
        // A ray parallel to the Z planes never crosses one, and the division below would blow up.
        if (MathF.Abs(ray.Direction.Z) < 1e-6f) return;
        var mask = camera.CullingMask & EventMask;
        var range = camera.FarClipPlane - camera.NearClipPlane;
        foreach (var entry in PhysicsSystem.Of(SceneObject.Runtime).World2D.Colliders)
        {
            if (entry.Component is not Collider2D { IsActiveAndEnabled: true } collider || (mask & (1 << (collider.SceneObject.Layer & 31))) == 0) continue;
            // With origin Z -10, direction Z 0.5 and collider Z 0, the distance is 20; a negative
            // value lies behind the origin.
            var distance = (collider.Transform.Position.Z - ray.Origin.Z) / ray.Direction.Z;
            if (distance < 0 || distance > range) continue;
            var point = ray.GetPoint(distance);
            if (!collider.OverlapPoint(new Vector2(point.X, point.Y))) continue;
            results.Add(new RaycastResult(collider.SceneObject, null, 0, data.Position)
            {
                Distance = distance, WorldPosition = point, WorldNormal = -ray.Direction, Module = this,
            });
        }
    }
}
