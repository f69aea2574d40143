namespace Vellmoor.Engine;

/// <summary>
/// A GLSL 330 program with its name, tags (such as "RenderType" and "Queue"), the property names its materials
/// set, and its render state (blend mode, depth test and write). An empty source uses the renderer's default
/// stage. A shader may hold variants, each a shader with its own tags: a camera's replacement shader draws each
/// renderer with the variant whose tag value matches the renderer's own shader. Shaders are found by name in the
/// runtime's <see cref="ShaderRegistry"/>, which the built-in resources and bundles fill.
/// </summary>
public sealed class Shader : Asset
{
    /// <summary>Render queues by name; "Transparent+10" adds to the named one.</summary>
    public const int BackgroundQueue = 1000, GeometryQueue = 2000, AlphaTestQueue = 2450, TransparentQueue = 3000, OverlayQueue = 4000;

    /// <summary>Queues from here up draw in the transparent pass, back to front.</summary>
    public const int FirstTransparentQueue = 2500;

    public Shader(string name, string vertexSource = "", string fragmentSource = "",
        IReadOnlyDictionary<string, string>? tags = null, IEnumerable<string>? propertyNames = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        Tags = tags is null ? new Dictionary<string, string>() : new Dictionary<string, string>(tags);
        PropertyNames = [.. propertyNames ?? []];
        Queue = QueueOf(GetTag("Queue"), GetTag("RenderType"));
        var transparent = Queue >= FirstTransparentQueue;
        DepthWrite = !transparent;
        ReadsTime = ShaderGlobals.ReadsTime(vertexSource) || ShaderGlobals.ReadsTime(fragmentSource);
    }

    /// <summary>Whether a source reads the frame's time values, so that what it draws may change every frame by itself.</summary>
    public bool ReadsTime { get; }

    public string VertexSource { get; }
    public string FragmentSource { get; }
    public IReadOnlyDictionary<string, string> Tags { get; }
    public IReadOnlyList<string> PropertyNames { get; }

    /// <summary>The render queue from the "Queue" tag, else 3000 for "RenderType" "Transparent" and 2000 otherwise.</summary>
    public int Queue { get; init; }

    public BlendMode Blend { get; init; } = BlendMode.Alpha;
    public bool DepthTest { get; init; } = true;
    /// <summary>On for opaque queues, off for transparent ones, unless given.</summary>
    public bool DepthWrite { get; init; }

    /// <summary>Other programs of this shader, each with its own tags; see <see cref="VariantFor"/>.</summary>
    public IReadOnlyList<Shader> Variants { get; init; } = [];

    /// <summary>The value of a tag, or "" when the shader has none of that name.</summary>
    public string GetTag(string tag) => Tags.GetValueOrDefault(tag, "");

    public bool HasProperty(string name) => PropertyNames.Contains(name);

    /// <summary>This shader or the first variant whose tag has the value; null when none has (or the value is empty).</summary>
    public Shader? VariantFor(string tag, string value)
    {
        if (value.Length == 0) return null;
        if (GetTag(tag) == value) return this;
        foreach (var variant in Variants)
            if (variant.GetTag(tag) == value) return variant;
        return null;
    }

    /// <summary>The shader of that name known to the running engine, or null.</summary>
    public static Shader? Find(string name) => Runtime.Current.Services.Get<ShaderRegistry>().Find(name);

    public static int QueueOf(string queueTag, string renderType)
    {
        if (queueTag.Length == 0) return renderType == "Transparent" ? TransparentQueue : GeometryQueue;
        var plus = queueTag.IndexOfAny(['+', '-']);
        var name = plus < 0 ? queueTag : queueTag[..plus];
        var offset = plus < 0 ? 0 : int.Parse(queueTag[plus..], System.Globalization.CultureInfo.InvariantCulture);
        var baseQueue = name switch
        {
            "Background" => BackgroundQueue,
            "Geometry" => GeometryQueue,
            "AlphaTest" => AlphaTestQueue,
            "Transparent" => TransparentQueue,
            "Overlay" => OverlayQueue,
            _ => int.TryParse(name, out var n) ? n : throw new FormatException($"unknown render queue \"{queueTag}\""),
        };
        return baseQueue + offset;
    }
}
