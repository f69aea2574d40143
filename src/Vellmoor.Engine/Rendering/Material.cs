using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>
/// A shader with values for its properties by name: floats, colours, vectors and textures.
/// The main colour is "_Color" and the main texture "_MainTex".
/// </summary>
public sealed class Material : Asset
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    private readonly Dictionary<string, float> _floats = [];
    private readonly Dictionary<string, Color> _colors = [];
    private readonly Dictionary<string, Vector4> _vectors = [];
    private readonly Dictionary<string, Texture> _textures = [];

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        Shader = shader;
        Name = shader.Name;
    }

    /// <summary>A copy of another material: its shader and every property value.</summary>
    public Material(Material source) : this(source.Shader)
    {
        Name = source.Name;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
    }

    public Shader Shader { get; set; }

    public Color Color
    {
        get => _colors.TryGetValue(ColorProperty, out var c) ? c : Color.White;
        set => _colors[ColorProperty] = value;
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public void SetColor(string name, Color value) => _colors[name] = value;
    public Color GetColor(string name) => _colors.GetValueOrDefault(name);
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);

    public void SetTexture(string name, Texture? value)
    {
        if (value is null) _textures.Remove(name);
        else _textures[name] = value;
    }

    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) && !t.IsDestroyed ? t : null;

    /// <summary>True when the shader declares the property or a value has been set for it.</summary>
    public bool HasProperty(string name) =>
        Shader.HasProperty(name) || _floats.ContainsKey(name) || _colors.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    internal IReadOnlyDictionary<string, float> Floats => _floats;
    internal IReadOnlyDictionary<string, Color> Colors => _colors;
    internal IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
    internal IReadOnlyDictionary<string, Texture> Textures => _textures;
}
