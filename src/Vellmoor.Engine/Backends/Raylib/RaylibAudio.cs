using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Vellmoor.Engine;

/// <summary>
/// Sound through raylib: clips decoded from memory, one playing copy per source. Without a sound device the sources
/// keep their own time and play silently; that is said once in the log.
/// </summary>
internal static class RaylibAudio
{
    private static readonly Dictionary<AudioClip, (Sound Sound, List<Voice> Voices)> Sounds = new(ReferenceEqualityComparer.Instance);
    private static readonly ConditionalWeakTable<Runtime, object> Told = [];
    private static bool? _ready;

    /// <summary>Whether sound reaches a device; opened on first use.</summary>
    public static bool IsReady
    {
        get
        {
            if (_ready is { } ready) return ready;
            try
            {
                RaylibSetup.Once();
                Raylib.InitAudioDevice();
                _ready = Raylib.IsAudioDeviceReady();
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _ready = false;
            }
            return _ready.Value;
        }
    }

    // Asked by every source that starts: without a device the running app is told once.
    private static bool Usable()
    {
        if (IsReady) return true;
        if (Runtime.IsRunning && Told.TryAdd(Runtime.Current, new object())) Log.Warning("audio: no sound device, sounds play silently");
        return false;
    }

    /// <summary>The clip's length and format from its encoded bytes (WAV, OGG, MP3, FLAC).</summary>
    public static unsafe (float Length, int Frequency, int Channels) Describe(string extension, byte[] bytes)
    {
        RaylibSetup.Once();
        var wave = Raylib.LoadWaveFromMemory(extension, bytes);
        try
        {
            if (wave.Data == null || wave.SampleRate == 0) throw new InvalidDataException($"not a readable {extension} sound");
            return ((float)wave.SampleCount / wave.SampleRate, (int)wave.SampleRate, (int)wave.Channels);
        }
        finally
        {
            if (wave.Data != null) Raylib.UnloadWave(wave);
        }
    }

    /// <summary>A copy of the clip's sound that plays on its own, or null without a device.</summary>
    public static Voice? Play(AudioClip clip, float volume, float pitch)
    {
        if (!Usable()) return null;
        if (!Sounds.TryGetValue(clip, out var loaded))
        {
            var wave = Raylib.LoadWaveFromMemory(clip.Extension, clip.Encoded);
            loaded = (Raylib.LoadSoundFromWave(wave), []);
            Raylib.UnloadWave(wave);
            Sounds[clip] = loaded;
        }
        var voice = new Voice(Raylib.LoadSoundAlias(loaded.Sound), loaded.Voices);
        loaded.Voices.Add(voice);
        voice.SetVolume(volume);
        Raylib.SetSoundPitch(voice.Sound, pitch);
        Raylib.PlaySound(voice.Sound);
        return voice;
    }

    public static void SetMasterVolume(float volume)
    {
        if (IsReady) Raylib.SetMasterVolume(volume);
    }

    // The playing copies share the clip's samples, so they go first.
    public static void Forget(AudioClip clip)
    {
        if (!Sounds.Remove(clip, out var loaded)) return;
        foreach (var voice in loaded.Voices.ToArray()) voice.Dispose();
        Raylib.UnloadSound(loaded.Sound);
    }

    /// <summary>One source's playing copy of a clip; silent once disposed.</summary>
    internal sealed class Voice(Sound sound, List<Voice> siblings) : IDisposable
    {
        private bool _disposed;

        public Sound Sound { get; } = sound;

        public void SetVolume(float volume)
        {
            if (!_disposed) Raylib.SetSoundVolume(Sound, volume);
        }

        public void Pause()
        {
            if (!_disposed) Raylib.PauseSound(Sound);
        }

        public void Resume()
        {
            if (!_disposed) Raylib.ResumeSound(Sound);
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            siblings.Remove(this);
            Raylib.StopSound(Sound);
            Raylib.UnloadSoundAlias(Sound);
        }
    }
}
