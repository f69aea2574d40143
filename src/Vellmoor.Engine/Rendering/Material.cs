using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>
/// A shader with values for its properties by name: floats, integers, colours, 2-, 3- and 4-component vectors,
/// matrices and textures, each set on the shader as a uniform of the same name. The main colour is "_Color" and
/// the main texture "_MainTex". <see cref="Version"/> moves with every change, so that what copies a material
/// knows when to copy again.
/// </summary>
public sealed class Material : Asset
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    private readonly Dictionary<string, MaterialProperty> _properties = new(StringComparer.Ordinal);
    private Shader _shader;
    private BlendMode? _blend;
    private bool? _depthTest;
    private bool? _depthWrite;
    private int? _renderQueue;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shader = shader;
        Name = shader.Name;
    }

    /// <summary>A copy of another material: its shader, its render state and every property value.</summary>
    public Material(Material source) : this(source.Shader)
    {
        Name = source.Name;
        CopyFrom(source);
    }

    /// <summary>Bumped by every change of the shader, a property or the render state.</summary>
    public int Version { get; private set; }

    public Shader Shader
    {
        get => _shader;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (_shader == value) return;
            _shader = value;
            Version++;
        }
    }

    /// <summary>The blend mode: the shader's unless set here.</summary>
    public BlendMode Blend
    {
        get => _blend ?? Shader.Blend;
        set { _blend = value; Version++; }
    }

    /// <summary>Whether drawing is tested against the depth buffer: the shader's unless set here.</summary>
    public bool DepthTest
    {
        get => _depthTest ?? Shader.DepthTest;
        set { _depthTest = value; Version++; }
    }

    /// <summary>Whether drawing writes the depth buffer: the shader's unless set here.</summary>
    public bool DepthWrite
    {
        get => _depthWrite ?? Shader.DepthWrite;
        set { _depthWrite = value; Version++; }
    }

    /// <summary>Where in a camera's passes this material draws (below 2500 opaque, from 2500 transparent): the shader's queue unless set; -1 goes back to it.</summary>
    public int RenderQueue
    {
        get => _renderQueue ?? Shader.Queue;
        set { _renderQueue = value < 0 ? null : value; Version++; }
    }

    public Color Color
    {
        get => _properties.TryGetValue(ColorProperty, out var p) && p.Kind == MaterialPropertyKind.Color ? p.Color : Color.White;
        set => SetColor(ColorProperty, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public void SetFloat(string name, float value) => Set(name, new MaterialProperty(MaterialPropertyKind.Float, new Vector4(value, 0, 0, 0)));
    public void SetInt(string name, int value) => Set(name, new MaterialProperty(MaterialPropertyKind.Int, new Vector4(value, 0, 0, 0)));
    public void SetColor(string name, Color value) => Set(name, new MaterialProperty(MaterialPropertyKind.Color, new Vector4(value.R, value.G, value.B, value.A)));
    public void SetVector(string name, Vector4 value) => Set(name, new MaterialProperty(MaterialPropertyKind.Vector4, value));
    public void SetVector(string name, Vector3 value) => Set(name, new MaterialProperty(MaterialPropertyKind.Vector3, new Vector4(value, 0)));
    public void SetVector(string name, Vector2 value) => Set(name, new MaterialProperty(MaterialPropertyKind.Vector2, new Vector4(value, 0, 0)));
    public void SetMatrix(string name, Matrix4x4 value) => Set(name, new MaterialProperty(MaterialPropertyKind.Matrix, default, value));

    public void SetTexture(string name, Texture? value)
    {
        if (value is null)
        {
            if (_properties.Remove(name)) Version++;
            return;
        }
        Set(name, new MaterialProperty(MaterialPropertyKind.Texture, default, default, value));
    }

    /// <summary>A float (or an integer's value); 0 when unset.</summary>
    public float GetFloat(string name) => _properties.TryGetValue(name, out var p) && p.Kind is MaterialPropertyKind.Float or MaterialPropertyKind.Int ? p.Float : 0;
    public int GetInt(string name) => _properties.TryGetValue(name, out var p) && p.Kind is MaterialPropertyKind.Float or MaterialPropertyKind.Int ? p.Int : 0;
    public Color GetColor(string name) => _properties.TryGetValue(name, out var p) && p.Kind is MaterialPropertyKind.Color ? p.Color : default;

    /// <summary>Any vector or colour as four components (missing ones 0); zero when unset.</summary>
    public Vector4 GetVector(string name) =>
        _properties.TryGetValue(name, out var p) && p.Kind is MaterialPropertyKind.Vector2 or MaterialPropertyKind.Vector3 or MaterialPropertyKind.Vector4 or MaterialPropertyKind.Color ? p.Vector : default;

    public Matrix4x4 GetMatrix(string name) => _properties.TryGetValue(name, out var p) && p.Kind == MaterialPropertyKind.Matrix ? p.Matrix : Matrix4x4.Identity;

    public Texture? GetTexture(string name) =>
        _properties.TryGetValue(name, out var p) && p.Kind == MaterialPropertyKind.Texture && p.Texture is { IsDestroyed: false } t ? t : null;

    /// <summary>True when the shader declares the property or a value has been set for it.</summary>
    public bool HasProperty(string name) => Shader.HasProperty(name) || _properties.ContainsKey(name);

    /// <summary>Takes the shader, render state and every property of another material, dropping its own.</summary>
    public void CopyFrom(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source.Shader;
        _blend = source._blend;
        _depthTest = source._depthTest;
        _depthWrite = source._depthWrite;
        _renderQueue = source._renderQueue;
        _properties.Clear();
        foreach (var (k, v) in source._properties) _properties[k] = v;
        Version++;
    }

    /// <summary>Blend, depth and queue go back to the shader's.</summary>
    public void ResetRenderState()
    {
        _blend = null;
        _depthTest = null;
        _depthWrite = null;
        _renderQueue = null;
        Version++;
    }

    /// <summary>Every property set, for the renderers that hand them to the shader.</summary>
    public IReadOnlyDictionary<string, MaterialProperty> Properties => _properties;

    /// <summary>The properties without boxing an enumerator, for the backends' draw calls.</summary>
    internal Dictionary<string, MaterialProperty>.Enumerator EnumerateProperties() => _properties.GetEnumerator();

    private void Set(string name, MaterialProperty value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_properties.TryGetValue(name, out var old) && old == value) return;
        _properties[name] = value;
        Version++;
    }
}
