namespace Vellmoor.Engine;

/// <summary>
/// Finds the scene objects under the pointer for the event system, through the camera on its own object. Its hits
/// rank with those of the camera's canvases: the cameras drawn last (highest depth) first, and within a camera its
/// canvases above its scene.
/// </summary>
public abstract class BaseRaycaster : Behaviour
{
    /// <summary>The layers whose objects take pointer events; the camera's culling mask applies too.</summary>
    public int EventMask = LayerMask.AllLayers;

    public Camera? EventCamera => GetComponent<Camera>();

    /// <summary>Adds the hits under the pointer, in no particular order; the event system sorts them by distance.</summary>
    public abstract void Raycast(PointerEventData data, List<RaycastResult> results);

    protected internal override void OnEnable()
    {
        var services = SceneObject.Runtime.Services;
        if (services.TryGet<RaycasterList>() is not { } list) services.Add(list = new RaycasterList());
        if (!list.Items.Contains(this)) list.Items.Add(this);
    }

    protected internal override void OnDisable() => SceneObject.Runtime.Services.TryGet<RaycasterList>()?.Items.Remove(this);
}
