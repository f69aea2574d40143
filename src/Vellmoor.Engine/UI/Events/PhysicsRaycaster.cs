namespace Vellmoor.Engine;

/// <summary>Lets pointer events reach the 3D colliders its camera sees, nearest first, as far as the camera's far plane.</summary>
public sealed class PhysicsRaycaster : BaseRaycaster
{
    private readonly List<RaycastHit> _hits = [];

    public override void Raycast(PointerEventData data, List<RaycastResult> results)
    {
        if (EventCamera is not { IsActiveAndEnabled: true } camera || !camera.ViewportContains(data.Position)) return;
        var ray = camera.ScreenPointToRay(data.Position);
        PhysicsSystem.Of(SceneObject.Runtime).World3D.RaycastAll(ray, camera.FarClipPlane - camera.NearClipPlane, camera.CullingMask & EventMask, _hits);
        foreach (var hit in _hits)
            results.Add(new RaycastResult(hit.Collider!.SceneObject, null, 0, data.Position)
            {
                Distance = hit.Distance, WorldPosition = hit.Point, WorldNormal = hit.Normal, Module = this,
            });
    }
}
