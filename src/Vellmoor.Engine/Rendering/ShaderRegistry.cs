namespace Vellmoor.Engine;

/// <summary>
/// The shaders known by name: the built-in ones, then those the built-in resources and loaded bundles add.
/// A later shader of the same name replaces the earlier one until it is destroyed.
/// </summary>
public sealed class ShaderRegistry
{
    public const string UiDefault = "UI/Default";
    public const string UnlitColor = "Unlit/Color";
    public const string UnlitTexture = "Unlit/Texture";

    private readonly Dictionary<string, List<Shader>> _byName = new(StringComparer.Ordinal);
    private readonly List<Func<IEnumerable<Shader>>> _sources = [];

    public ShaderRegistry()
    {
        string[] colour = ["_Color"];
        string[] textured = ["_Color", "_MainTex"];
        Add(new Shader(UiDefault, tags: new Dictionary<string, string> { ["RenderType"] = "Transparent", ["Queue"] = "Transparent" }, propertyNames: textured));
        Add(new Shader(UnlitColor, tags: new Dictionary<string, string> { ["RenderType"] = "Opaque" }, propertyNames: colour));
        Add(new Shader(UnlitTexture, tags: new Dictionary<string, string> { ["RenderType"] = "Opaque" }, propertyNames: textured));
    }

    public void Add(Shader shader)
    {
        if (!_byName.TryGetValue(shader.Name, out var list)) _byName[shader.Name] = list = [];
        list.Remove(shader);
        list.Add(shader);
    }

    /// <summary>Where shaders not added yet are looked for when a name is not known: the built-in resources, the loaded bundles.</summary>
    public void AddSource(Func<IEnumerable<Shader>> source) => _sources.Add(source);

    public Shader? Find(string name)
    {
        if (Known(name) is { } known) return known;
        foreach (var source in _sources)
        {
            foreach (var shader in source())
                if (!shader.IsDestroyed && Known(shader.Name) != shader) Add(shader);
            if (Known(name) is { } found) return found;
        }
        return null;
    }

    private Shader? Known(string name)
    {
        if (!_byName.TryGetValue(name, out var list)) return null;
        list.RemoveAll(s => s.IsDestroyed);
        return list.Count == 0 ? null : list[^1];
    }

    public Shader Default => Find(UiDefault)!;
}
