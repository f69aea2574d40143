namespace Vellmoor.Engine;

/// <summary>The bundles loaded in one runtime, and the scene provider that finds scenes in them.</summary>
internal sealed class BundleRegistry : ISceneProvider
{
    private readonly Dictionary<string, ResourceBundle> _byName = new(StringComparer.Ordinal);
    private readonly List<ResourceBundle> _inLoadOrder = [];

    private BundleRegistry(Runtime runtime)
    {
        Runtime = runtime;
        runtime.Scenes.AddProvider(this);
    }

    public Runtime Runtime { get; }

    public Func<string, Type, Asset?>? AssetLookup { get; set; }

    public static BundleRegistry Current => Of(Runtime.Current);

    /// <summary>The runtime's bundle service, made on first use.</summary>
    public static BundleRegistry Of(Runtime runtime) => runtime.Services.GetOrAdd(() => new BundleRegistry(runtime));

    public IReadOnlyList<ResourceBundle> Loaded => _inLoadOrder;

    public ResourceBundle? Find(string name) => _byName.GetValueOrDefault(name);

    public void Add(ResourceBundle bundle)
    {
        _byName.Add(bundle.Name, bundle);
        _inLoadOrder.Add(bundle);
    }

    public void Remove(ResourceBundle bundle)
    {
        if (_byName.TryGetValue(bundle.Name, out var known) && known == bundle) _byName.Remove(bundle.Name);
        _inLoadOrder.Remove(bundle);
    }

    /// <summary>A scene by name or path; the bundle loaded last wins, as with the providers themselves.</summary>
    public SceneAsset? FindScene(string sceneName)
    {
        for (var i = _inLoadOrder.Count - 1; i >= 0; i--)
        {
            var scene = _inLoadOrder[i].FindScene(sceneName);
            if (scene is not null) return scene;
        }
        return null;
    }
}
