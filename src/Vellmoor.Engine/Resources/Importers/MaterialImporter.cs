using System.Numerics;
using System.Text.Json;

namespace Vellmoor.Engine;

/// <summary>
/// A ".mat" file: JSON naming the shader (found by name when the material loads, through the loader that loads
/// it) and the values of its properties: "floats", "ints", "colors" ("#RRGGBB[AA]"), "vectors" ([x, y], [x, y, z]
/// or [x, y, z, w]), "matrices" (sixteen numbers, row by row) and "textures" (package paths).
/// </summary>
internal sealed class MaterialImporter : IAssetImporter
{
    public AssetKind Kind => AssetKind.Material;
    public IReadOnlyList<string> Extensions { get; } = [".mat"];
    public Type AssetType => typeof(Material);

    public Asset Import(AssetImport file) => Read(file, requireShader: true);

    /// <summary>Everything but the shader, which only a running game knows (bundles bring their own): an unknown one is no fault here.</summary>
    public void Validate(AssetImport file) => Read(file, requireShader: false);

    private static Material Read(AssetImport file, bool requireShader)
    {
        using var json = Json.Parse(file);
        var root = json.RootElement;
        var shaderName = Json.Text(root, "shader", file) ?? ShaderRegistry.UiDefault;
        var shader = file.Resolver.FindShader(shaderName)
            ?? (requireShader ? throw Json.Fault(file, $"the shader \"{shaderName}\" is not known") : new Shader(shaderName));
        var material = new Material(shader);
        foreach (var (name, value) in Members(root, "ints", file))
            material.SetInt(name, value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n) ? n : throw Json.Fault(file, $"ints.{name} is not a whole number"));
        foreach (var (name, value) in Members(root, "matrices", file))
        {
            var m = Json.Numbers(value, file, "matrices." + name);
            if (m.Length != 16) throw Json.Fault(file, $"matrices.{name} needs sixteen numbers, row by row");
            material.SetMatrix(name, new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]));
        }
        foreach (var (name, value) in Members(root, "floats", file))
            material.SetFloat(name, value.ValueKind == JsonValueKind.Number ? value.GetSingle() : throw Json.Fault(file, $"floats.{name} is not a number"));
        foreach (var (name, value) in Members(root, "colors", file))
            material.SetColor(name, value.ValueKind == JsonValueKind.String && Color.TryParseHex(value.GetString()!, out var c) ? c : throw Json.Fault(file, $"colors.{name} is not a colour \"#RRGGBB\" or \"#RRGGBBAA\""));
        foreach (var (name, value) in Members(root, "vectors", file))
        {
            var v = Json.Numbers(value, file, "vectors." + name);
            switch (v.Length)
            {
                case 2: material.SetVector(name, new Vector2(v[0], v[1])); break;
                case 3: material.SetVector(name, new Vector3(v[0], v[1], v[2])); break;
                case 4: material.SetVector(name, new Vector4(v[0], v[1], v[2], v[3])); break;
                default: throw Json.Fault(file, $"vectors.{name} needs two, three or four numbers");
            }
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
