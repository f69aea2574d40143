using System.Numerics;
using System.Text.Json;

namespace Vellmoor.Engine;

/// <summary>
/// A ".mat" file: JSON naming the shader (found by name when the material loads) and the values of its properties:
/// "floats", "colors" ("#RRGGBB[AA]"), "vectors" ([x, y, z, w]) and "textures" (package paths).
/// </summary>
internal sealed class MaterialImporter : IAssetImporter
{
    public AssetKind Kind => AssetKind.Material;
    public IReadOnlyList<string> Extensions { get; } = [".mat"];
    public Type AssetType => typeof(Material);

    public Asset Import(AssetImport file)
    {
        using var json = Json.Parse(file);
        var root = json.RootElement;
        var shaderName = Json.Text(root, "shader", file) ?? ShaderRegistry.UiDefault;
        var shader = ShaderLookup.Find(shaderName) ?? throw Json.Fault(file, $"the shader \"{shaderName}\" is not known");
        var material = new Material(shader);
        foreach (var (name, value) in Members(root, "floats", file))
            material.SetFloat(name, value.ValueKind == JsonValueKind.Number ? value.GetSingle() : throw Json.Fault(file, $"floats.{name} is not a number"));
        foreach (var (name, value) in Members(root, "colors", file))
            material.SetColor(name, value.ValueKind == JsonValueKind.String && Color.TryParseHex(value.GetString()!, out var c) ? c : throw Json.Fault(file, $"colors.{name} is not a colour \"#RRGGBB\" or \"#RRGGBBAA\""));
        foreach (var (name, value) in Members(root, "vectors", file))
        {
            var v = Json.Numbers(value, file, "vectors." + name);
            if (v.Length != 4) throw Json.Fault(file, $"vectors.{name} needs four numbers");
            material.SetVector(name, new Vector4(v[0], v[1], v[2], v[3]));
        }
        foreach (var (name, value) in Members(root, "textures", file))
        {
            var path = value.ValueKind == JsonValueKind.String ? value.GetString()! : throw Json.Fault(file, $"textures.{name} is not a package path");
            var texture = file.Resolver.LoadAsset(path, typeof(Texture2D)) as Texture2D ?? throw Json.Fault(file, $"textures.{name}: no texture at \"{path}\"");
            material.SetTexture(name, texture);
        }
        return material;
    }

    private static IEnumerable<(string, JsonElement)> Members(JsonElement root, string name, AssetImport file)
    {
        if (!root.TryGetProperty(name, out var section)) yield break;
        if (section.ValueKind != JsonValueKind.Object) throw Json.Fault(file, $"\"{name}\" is not an object");
        foreach (var p in section.EnumerateObject()) yield return (p.Name, p.Value);
    }
}
