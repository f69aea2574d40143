namespace Vellmoor.Engine;

/// <summary>A sound: its encoded bytes (WAV, OGG, MP3 or FLAC) and what decoding told of it.</summary>
public sealed class AudioClip : Asset
{
    private AudioClip(string extension, byte[] encoded, float length, int frequency, int channels)
    {
        Extension = extension;
        Encoded = encoded;
        Length = length;
        Frequency = frequency;
        Channels = channels;
    }

    /// <summary>Seconds.</summary>
    public float Length { get; }
    public int Frequency { get; }
    public int Channels { get; }

    internal string Extension { get; }
    internal byte[] Encoded { get; }

    /// <summary>Decodes a sound file's bytes; the name's extension tells the format.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a sound of that format.</exception>
    public static AudioClip FromBytes(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        var extension = Path.GetExtension(name).ToLowerInvariant();
        if (extension is not (".wav" or ".ogg" or ".mp3" or ".flac")) throw new InvalidDataException($"{name}: not a WAV, OGG, MP3 or FLAC sound");
        float length;
        int frequency, channels;
        try { (length, frequency, channels) = RaylibAudio.Describe(extension, bytes); }
        catch (InvalidDataException e) { throw new InvalidDataException($"{name}: {e.Message}", e); }
        return new AudioClip(extension, bytes, length, frequency, channels) { Name = Path.GetFileNameWithoutExtension(name) };
    }

    protected override void OnDestroyed() => RaylibAudio.Forget(this);
}
