namespace Vellmoor.Engine;

/// <summary>The ears of the scene: the volume of everything heard, and a pause for all sound.</summary>
public sealed class AudioListener : Behaviour
{
    private static float _volume = 1;

    /// <summary>Volume of all sources, 0 to 1.</summary>
    public static float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0, 1);
            RaylibAudio.SetMasterVolume(_volume);
        }
    }

    /// <summary>While true, playing sources hold their place.</summary>
    public static bool Pause { get; set; }
}
