namespace Vellmoor.Engine;

/// <summary>
/// A GLSL 330 program with its name, tags (such as "RenderType") and the property names its materials set.
/// An empty source uses the renderer's default stage. Shaders are found by name in the runtime's
/// <see cref="ShaderRegistry"/>, which the built-in resources and bundles fill.
/// </summary>
public sealed class Shader : Asset
{
    public Shader(string name, string vertexSource = "", string fragmentSource = "",
        IReadOnlyDictionary<string, string>? tags = null, IEnumerable<string>? propertyNames = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        Tags = tags is null ? new Dictionary<string, string>() : new Dictionary<string, string>(tags);
        PropertyNames = [.. propertyNames ?? []];
    }

    public string VertexSource { get; }
    public string FragmentSource { get; }
    public IReadOnlyDictionary<string, string> Tags { get; }
    public IReadOnlyList<string> PropertyNames { get; }

    /// <summary>The value of a tag, or "" when the shader has none of that name.</summary>
    public string GetTag(string tag) => Tags.GetValueOrDefault(tag, "");

    public bool HasProperty(string name) => PropertyNames.Contains(name);

    /// <summary>The shader of that name known to the running engine, or null.</summary>
    public static Shader? Find(string name) => Runtime.Current.Services.Get<ShaderRegistry>().Find(name);
}
