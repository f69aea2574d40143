namespace Vellmoor.Engine;

/// <summary>Turns asset files into assets through their kind's importer; the built-in resources and resource bundles share it.</summary>
public static class AssetCodec
{
    public static AssetKind KindOf(string path) => AssetKinds.KindOf(path);

    /// <summary>Decodes the bytes of one file; throws <see cref="InvalidDataException"/> for a broken file.</summary>
    public static Asset Decode(AssetKind kind, string name, byte[] bytes, IAssetResolver resolver) =>
        AssetKinds.Import(kind, new AssetImport(name, bytes, resolver));

    public static Texture2D DecodeTexture(string name, byte[] bytes) => Texture2D.Decode(name, bytes);
}
