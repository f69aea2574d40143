namespace Vellmoor.Engine;

/// <summary>
/// A stand-in particle system: it plays, stops, counts the particles it would emit and lets them live out their
/// lifetime. It draws nothing yet.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private readonly List<float> _ages = [];
    private float _emitDebt;

    public bool PlayOnAwake = true;
    public bool Loop = true;
    public float Duration = 5;
    public float StartLifetime = 1;
    public int MaxParticles = 1000;

    public ParticleEmission Emission { get; } = new();
    public bool IsPlaying { get; private set; }
    public bool IsStopped => !IsPlaying && _ages.Count == 0;
    public float Time { get; private set; }
    public int ParticleCount => _ages.Count;

    public void Play()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        Time = 0;
        _emitDebt = 0;
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the living particles go at once.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) _ages.Clear();
    }

    public void Clear() => _ages.Clear();

    protected internal override void Start()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void LateUpdate()
    {
        var delta = Clock.DeltaTime;
        for (var i = _ages.Count - 1; i >= 0; i--)
        {
            _ages[i] += delta;
            if (_ages[i] >= StartLifetime) _ages.RemoveAt(i);
        }
        if (!IsPlaying) return;
        Time += delta;
        if (Emission.Enabled)
        {
            _emitDebt += Emission.RateOverTime * delta;
            for (; _emitDebt >= 1 && _ages.Count < MaxParticles; _emitDebt--) _ages.Add(0);
        }
        if (Time < Duration) return;
        if (Loop) Time %= Duration;
        else IsPlaying = false;
    }

    protected internal override void OnDisable() => Stop(clear: true);
}
