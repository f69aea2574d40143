using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>
/// A ".sprite" file: JSON naming its texture by package path, with the rectangle of the texture it covers
/// ([x, y, width, height] in pixels from the top-left; the whole texture when left out), its pivot ([x, y] from
/// 0 to 1, from the bottom-left) and its nine-slice border ([left, bottom, right, top] in pixels).
/// </summary>
internal sealed class SpriteImporter : IAssetImporter
{
    public AssetKind Kind => AssetKind.Sprite;
    public IReadOnlyList<string> Extensions { get; } = [".sprite"];
    public Type AssetType => typeof(Sprite);

    public Asset Import(AssetImport file)
    {
        using var json = Json.Parse(file);
        var root = json.RootElement;
        var path = Json.Text(root, "texture", file) ?? throw Json.Fault(file, "\"texture\" is missing");
        var texture = file.Resolver.LoadAsset(path, typeof(Texture2D)) as Texture2D ?? throw Json.Fault(file, $"no texture at \"{path}\"");
        var rect = new Rect(0, 0, texture.Width, texture.Height);
        if (root.TryGetProperty("rect", out var r))
        {
            var v = Json.Numbers(r, file, "rect");
            if (v.Length != 4 || v[2] <= 0 || v[3] <= 0 || v[0] < 0 || v[1] < 0 || v[0] + v[2] > texture.Width || v[1] + v[3] > texture.Height)
                throw Json.Fault(file, $"rect must be [x, y, width, height] inside the {texture.Width}x{texture.Height} texture");
            rect = new Rect(v[0], v[1], v[2], v[3]);
        }
        var pivot = new Vector2(0.5f, 0.5f);
        if (root.TryGetProperty("pivot", out var p))
        {
            var v = Json.Numbers(p, file, "pivot");
            if (v.Length != 2) throw Json.Fault(file, "pivot must be [x, y]");
            pivot = new Vector2(v[0], v[1]);
        }
        var border = Vector4.Zero;
        if (root.TryGetProperty("border", out var b))
        {
            var v = Json.Numbers(b, file, "border");
            if (v.Length != 4 || v.Any(x => x < 0) || v[0] + v[2] > rect.Width || v[1] + v[3] > rect.Height)
                throw Json.Fault(file, "border must be [left, bottom, right, top], within the sprite");
            border = new Vector4(v[0], v[1], v[2], v[3]);
        }
        return new Sprite(texture, rect, pivot, border);
    }
}
