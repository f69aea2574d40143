using System.Text.Json;

namespace Vellmoor.Engine;

/// <summary>
/// A ".shader" file: JSON with the shader's name, its tags, its property names, its render state ("blend":
/// "alpha", "additive", "multiply", "premultiplied" or "opaque"; "depthTest", "depthWrite") and its GLSL 330 vertex
/// and fragment sources (either may be left out for the renderer's default stage). "variants" lists further
/// programs, each with its own tags, sources and state, that replacement by tag chooses between.
/// </summary>
internal sealed class ShaderImporter : IAssetImporter
{
    public AssetKind Kind => AssetKind.Shader;
    public IReadOnlyList<string> Extensions { get; } = [".shader"];
    public Type AssetType => typeof(Shader);
    public bool KeepsOwnName => true;

    public Asset Import(AssetImport file)
    {
        using var json = Json.Parse(file);
        var root = json.RootElement;
        var name = Json.Text(root, "name", file) ?? throw Json.Fault(file, "\"name\" is missing");
        var variants = new List<Shader>();
        if (root.TryGetProperty("variants", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array) throw Json.Fault(file, "\"variants\" is not a list");
            var index = 0;
            foreach (var v in list.EnumerateArray()) variants.Add(Program(v, name, file, $"variants[{index++}]", []));
        }
        return Program(root, name, file, "", variants);
    }

    private static Shader Program(JsonElement element, string name, AssetImport file, string where, List<Shader> variants)
    {
        if (element.ValueKind != JsonValueKind.Object) throw Json.Fault(file, $"{where} is not an object");
        var prefix = where.Length == 0 ? "" : where + ".";
        var tags = element.TryGetProperty("tags", out var t) ? Json.TextMap(t, file, prefix + "tags") : null;
        var properties = element.TryGetProperty("properties", out var p) ? Json.TextList(p, file, prefix + "properties") : null;
        Shader shader;
        try { shader = new Shader(name, Json.Text(element, "vertex", file) ?? "", Json.Text(element, "fragment", file) ?? "", tags, properties); }
        catch (FormatException e) { throw Json.Fault(file, prefix + e.Message); }
        var blend = Json.Text(element, "blend", file) is { } b
            ? Enum.TryParse<BlendMode>(b, ignoreCase: true, out var mode) ? mode : throw Json.Fault(file, $"{prefix}blend \"{b}\" is none of alpha, additive, multiply, premultiplied, opaque")
            : shader.Blend;
        return new Shader(name, shader.VertexSource, shader.FragmentSource, tags, properties)
        {
            Blend = blend,
            DepthTest = Flag(element, "depthTest", file, prefix) ?? shader.DepthTest,
            DepthWrite = Flag(element, "depthWrite", file, prefix) ?? shader.DepthWrite,
            Variants = variants,
        };
    }

    private static bool? Flag(JsonElement element, string name, AssetImport file, string prefix)
    {
        if (!element.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null) return null;
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Json.Fault(file, $"{prefix}{name} is not true or false"),
        };
    }
}
