namespace Vellmoor.Engine;

/// <summary>Finds the data of a scene by name: the built-in resources, and later the loaded bundles.</summary>
public interface ISceneProvider
{
    SceneAsset? FindScene(string sceneName);
}
