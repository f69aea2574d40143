using StbImageSharp;

namespace Vellmoor.Engine;

/// <summary>Turns asset files into assets; the built-in resources and resource bundles share it.</summary>
public static class AssetCodec
{
    public static AssetKind KindOf(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".png" or ".jpg" or ".jpeg" => AssetKind.Texture,
        ".ttf" or ".otf" => AssetKind.Font,
        ".prefab" => AssetKind.Template,
        ".scene" => AssetKind.Scene,
        ".wav" or ".ogg" or ".mp3" or ".flac" => AssetKind.Audio,
        _ => AssetKind.Text,
    };

    /// <summary>Decodes the bytes of one file; throws <see cref="InvalidDataException"/> for a broken file.</summary>
    public static Asset Decode(AssetKind kind, string name, byte[] bytes, IAssetResolver resolver)
    {
        Asset asset = kind switch
        {
            AssetKind.Text => new TextAsset(bytes),
            AssetKind.Texture => DecodeTexture(name, bytes),
            AssetKind.Font => new Font(bytes),
            AssetKind.Template or AssetKind.Scene => new SceneData(name, bytes, resolver),
            AssetKind.Audio => AudioClip.FromBytes(name, bytes),
            _ => throw new InvalidDataException($"unknown asset kind {kind} for {name}"),
        };
        asset.Name = Path.GetFileNameWithoutExtension(name);
        return asset;
    }

    /// <summary>Views a decoded asset as the type asked for: a texture also serves as a sprite.</summary>
    public static Asset? As(Asset asset, Type type)
    {
        if (type.IsInstanceOfType(asset)) return asset;
        if (type == typeof(Sprite) && asset is Texture2D texture) return Sprite.Whole(texture);
        return null;
    }

    public static Texture2D DecodeTexture(string name, byte[] bytes)
    {
        try
        {
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new Texture2D(image.Width, image.Height, image.Data) { Name = Path.GetFileNameWithoutExtension(name) };
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException($"{name}: not a readable PNG or JPEG image ({e.Message})", e);
        }
    }
}
