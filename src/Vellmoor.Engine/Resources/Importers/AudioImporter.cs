namespace Vellmoor.Engine;

/// <summary>WAV, OGG, MP3 and FLAC sounds as audio clips; decoded once to learn their length and format.</summary>
internal sealed class AudioImporter : IAssetImporter
{
    public AssetKind Kind => AssetKind.Audio;
    public IReadOnlyList<string> Extensions { get; } = [".wav", ".ogg", ".mp3", ".flac"];
    public Type AssetType => typeof(AudioClip);
    public Asset Import(AssetImport file) => AudioClip.FromBytes(file.PackagePath, file.Bytes);
}
