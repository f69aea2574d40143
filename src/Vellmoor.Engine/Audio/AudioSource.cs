/*
 * Pairs a playback clock with a voice that may be absent: Play starts both, Update moves Time and
 * ends or restarts the clip, and Stop resets both. IsPlaying stays true through a pause, so
 * _paused tells a held source from a running one. Disabling or destroying the component stops it.
 */
namespace Vellmoor.Engine;

/// <summary>
/// Plays a clip on its object: once or looping, at a volume and a pitch. The source keeps its own time on the game
/// clock, so it plays the same (silently) without a sound device.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private RaylibAudio.Voice? _voice;
    private bool _paused;
    private float _volume = 1;
    private bool _mute;

    public AudioClip? Clip;
    public bool Loop;
    public bool PlayOnAwake = true;
    public float Pitch = 1;

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0, 1);
            ApplyVolume();
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds played of the clip.</summary>
    public float Time { get; private set; }

    public void Play()
    {
        // Stopping first releases the old voice and clears a pause, so a missing or destroyed clip
        // leaves the source silent.
        Stop();
        if (Clip is null || Clip.IsDestroyed) return;
        IsPlaying = true;
        Time = 0;
        StartVoice();
    }

    public void Stop()
    {
        IsPlaying = false;
        _paused = false;
        Time = 0;
        ReleaseVoice();
    }

    public void Pause()
    {
        if (!IsPlaying || _paused) return;
        _paused = true;
        _voice?.Pause();
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        _voice?.Resume();
    }

    protected internal override void Start()
    {
        // A source already started by a script before Start is not restarted.
        if (PlayOnAwake && !IsPlaying) Play();
    }

    protected internal override void Update()
    {
        if (!IsPlaying || _paused || AudioListener.Pause || Clip is null) return;
        if (Clip.IsDestroyed)
        {
            Stop();
            return;
        }
        // Time counts clip seconds: at pitch 2, a 0.1 s frame adds 0.2. A negative pitch still
        // moves towards the end.
        Time += Clock.DeltaTime * Math.Abs(Pitch);
        if (Time < Clip.Length) return;
        if (!Loop)
        {
            Stop();
            return;
        }
        // Carries the overshoot into the next round: 2.1 s of a 2 s clip becomes 0.1. The length
        // check avoids NaN from a remainder by zero.
        Time = Clip.Length > 0 ? Time % Clip.Length : 0;
        ReleaseVoice();
        StartVoice();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    private void StartVoice()
    {
        _voice = RaylibAudio.Play(Clip!, EffectiveVolume, Pitch);
    }

    private void ReleaseVoice()
    {
        _voice?.Dispose();
        _voice = null;
    }

    /// <summary>
    /// Muting leaves _volume untouched, so unmuting brings back the level set.
    /// </summary>
    private float EffectiveVolume => _mute ? 0 : _volume;

    private void ApplyVolume()
    {
        _voice?.SetVolume(EffectiveVolume);
    }
}
