namespace Vellmoor.Engine;

/// <summary>Loads scenes in single mode: everything not marked to survive is destroyed, then the scene is built.</summary>
public sealed class SceneLoader
{
    private readonly Runtime _runtime;
    private readonly List<ISceneProvider> _providers = [];
    private string? _pending;
    private int _loads;

    internal SceneLoader(Runtime runtime) => _runtime = runtime;

    public Scene? Active { get; private set; }

    /// <summary>Raised after a scene has been built.</summary>
    public event Action<Scene>? Loaded;

    public void AddProvider(ISceneProvider provider) => _providers.Add(provider);
    public void RemoveProvider(ISceneProvider provider) => _providers.Remove(provider);

    /// <summary>Loads the scene at the end of the current frame, or at once outside a frame.</summary>
    /// <returns>False (with an error line) when no provider knows the scene.</returns>
    public bool Load(string sceneName)
    {
        if (FindScene(sceneName) is null)
        {
            Log.Error($"Scene '{sceneName}' couldn't be loaded because it has not been added to the build settings or the resource bundle has not been loaded.");
            return false;
        }
        _pending = sceneName;
        if (!_runtime.InFrame) RunPendingLoad();
        return true;
    }

    internal void RunPendingLoad()
    {
        if (_pending is null) return;
        var name = _pending;
        _pending = null;
        var scene = FindScene(name);
        if (scene is null) return;
        foreach (var root in _runtime.Roots.ToArray())
            if (!root.SurvivesSceneChange) _runtime.DestroyNow(root);
        try
        {
            scene.Instantiate(parent: null);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        Active = new Scene(name, ++_loads);
        Loaded?.Invoke(Active);
    }

    private SceneAsset? FindScene(string name)
    {
        for (var i = _providers.Count - 1; i >= 0; i--)
        {
            var found = _providers[i].FindScene(name);
            if (found is not null) return found;
        }
        return null;
    }
}
