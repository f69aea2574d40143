namespace Vellmoor.Engine;

/// <summary>Scene data or a template: a tree of objects that can be built into the running scene.</summary>
public abstract class SceneAsset : Asset
{
    /// <summary>Builds the objects under the parent (null: as root objects) and runs their lifecycle.</summary>
    /// <returns>The root objects built.</returns>
    public abstract IReadOnlyList<SceneObject> Instantiate(Transform? parent);
}
