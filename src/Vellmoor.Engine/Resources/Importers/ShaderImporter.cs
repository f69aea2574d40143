using System.Text.Json;

namespace Vellmoor.Engine;

/// <summary>
/// A ".shader" file: JSON with the shader's name, its tags, its property names and its GLSL 330 vertex and
/// fragment sources (either may be left out for the renderer's default stage).
/// </summary>
internal sealed class ShaderImporter : IAssetImporter
{
    public AssetKind Kind => AssetKind.Shader;
    public IReadOnlyList<string> Extensions { get; } = [".shader"];
    public Type AssetType => typeof(Shader);

    public Asset Import(AssetImport file)
    {
        using var json = Json.Parse(file);
        var root = json.RootElement;
        var name = Json.Text(root, "name", file) ?? throw Json.Fault(file, "\"name\" is missing");
        var tags = root.TryGetProperty("tags", out var t) ? Json.TextMap(t, file, "tags") : null;
        var properties = root.TryGetProperty("properties", out var p) ? Json.TextList(p, file, "properties") : null;
        return new Shader(name, Json.Text(root, "vertex", file) ?? "", Json.Text(root, "fragment", file) ?? "", tags, properties);
    }
}
