namespace Vellmoor.Engine;

/// <summary>The scripts' way to scenes: load one by name and ask which is loaded.</summary>
public static class SceneManager
{
    /// <summary>Loads the scene at the end of this frame (single mode); false, with an error line, when no provider has it.</summary>
    public static bool LoadScene(string sceneName) => Runtime.Current.Scenes.Load(sceneName);

    /// <summary>The scene loaded last, or null before the first load.</summary>
    public static Scene? GetActiveScene() => Runtime.Current.Scenes.Active;
}
