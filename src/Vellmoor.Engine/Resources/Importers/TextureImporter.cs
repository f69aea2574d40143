namespace Vellmoor.Engine;

/// <summary>PNG and JPEG images as RGBA32 textures; each texture is also the sprite that covers it whole.</summary>
internal sealed class TextureImporter : IAssetImporter
{
    public AssetKind Kind => AssetKind.Texture;
    public IReadOnlyList<string> Extensions { get; } = [".png", ".jpg", ".jpeg"];
    public Type AssetType => typeof(Texture2D);
    public IReadOnlyList<Type> ViewTypes { get; } = [typeof(Sprite)];

    public Asset Import(AssetImport file) => Texture2D.Import(file.PackagePath, file.Bytes);

    // An import reads only the header before it returns; a check decodes the whole file.
    public void Validate(AssetImport file) => Texture2D.Decode(file.PackagePath, file.Bytes);

    // Decoding is pixels only; the GPU copy is made later, by the renderer on the main thread.
    public bool ImportsOnAnyThread => true;

    public Asset? View(Asset asset, Type type) =>
        asset is Texture2D texture && type.IsAssignableFrom(typeof(Sprite)) ? texture.WholeSprite : null;
}
