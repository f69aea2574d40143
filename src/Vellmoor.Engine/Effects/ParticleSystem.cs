using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>
/// Emits particles at a rate and in bursts, moves them under their speed and gravity in local or world space and
/// lets them live out their lifetime; a <see cref="ParticleSystemRenderer"/> on the object draws them. Enabled
/// systems are moved by the <see cref="ParticleSimulation"/> frame system; <see cref="Simulate"/> moves one by hand
/// (and pauses it). The same <see cref="RandomSeed"/> gives the same particles every time.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private Particle[] _particles = [];
    private int _count;
    private double _emitDebt;
    private Random _random = new(0);
    private bool _paused;
    private bool _started;

    public bool PlayOnAwake = true;
    public bool Loop = true;
    /// <summary>Seconds of one cycle.</summary>
    public float Duration = 5;
    public float StartLifetime = 5;
    public float StartSpeed = 5;
    public float StartSize = 1;
    public Color StartColor = Color.White;
    /// <summary>Degrees.</summary>
    public float StartRotation;
    /// <summary>Times the world's gravity, 9.81 units a second squared downwards (−y).</summary>
    public float GravityModifier;
    public ParticleSystemSimulationSpace SimulationSpace = ParticleSystemSimulationSpace.Local;
    public ParticleSystemScalingMode ScalingMode = ParticleSystemScalingMode.Local;
    public int MaxParticles = 1000;
    public uint RandomSeed;

    public static readonly Vector3 Gravity = new(0, -9.81f, 0);

    public ParticleEmission Emission { get; } = new();
    public ParticleShape Shape { get; } = new();
    public ColorOverLifetime ColorOverLifetime { get; } = new();
    public SizeOverLifetime SizeOverLifetime { get; } = new();
    public TextureSheetAnimation TextureSheetAnimation { get; } = new();

    public bool IsPlaying { get; private set; }
    public bool IsPaused => _paused;
    public bool IsStopped => !IsPlaying && _count == 0;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time { get; private set; }
    public int ParticleCount => _count;

    public void Play()
    {
        _paused = false;
        if (IsPlaying) return;
        if (IsStopped) Restart();
        else Time = 0;
        IsPlaying = true;
    }

    public void Pause() => _paused = true;

    /// <summary>Stops emitting; with <paramref name="clear"/> the living particles go at once.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits particles now, wherever the shape puts them.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count && _count < MaxParticles; i++) Spawn();
    }

    /// <summary>
    /// Moves the system by <paramref name="t"/> seconds now and pauses it (its frame system leaves it alone until
    /// <see cref="Play"/>). With <paramref name="restart"/> it starts again from time 0 with its seed first; with
    /// <paramref name="withChildren"/> the systems of its children move too.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        if (restart)
        {
            Restart();
            IsPlaying = true;
        }
        else if (!IsPlaying && !_started)
        {
            // A system never played starts from its beginning; one that played out stays finished.
            Restart();
            IsPlaying = true;
        }
        _paused = true;
        // Long spans go in equal steps of at most 1/30 s, so particles born early still move and die on time.
        var steps = t > 0 ? (int)Math.Ceiling(t * 30 - 1e-4) : 0;
        for (var i = 0; i < steps; i++) Step(t / steps);
        if (!withChildren || !IsAlive) return;
        foreach (var child in SceneObject.Transform.Children)
            foreach (var system in child.SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: false))
                if (system != this) system.Simulate(t, withChildren: false, restart);
    }

    /// <summary>Copies the live particles into the buffer (as many as fit); the number copied.</summary>
    public int GetParticles(Particle[] particles)
    {
        ArgumentNullException.ThrowIfNull(particles);
        var n = Math.Min(particles.Length, _count);
        Array.Copy(_particles, particles, n);
        return n;
    }

    /// <summary>Replaces the live particles.</summary>
    public void SetParticles(Particle[] particles, int count)
    {
        count = Math.Clamp(count, 0, Math.Min(particles.Length, MaxParticles));
        Ensure(count);
        Array.Copy(particles, _particles, count);
        _count = count;
    }

    /// <summary>The live particles, for renderers in the engine; valid until the system next moves.</summary>
    internal ReadOnlySpan<Particle> Live => _particles.AsSpan(0, _count);

    /// <summary>Local space to world for particles in local space, after the scaling mode.</summary>
    public Matrix4x4 SimulationMatrix
    {
        get
        {
            var t = Transform;
            var scale = ScalingMode switch
            {
                ParticleSystemScalingMode.Hierarchy => t.LossyScale,
                ParticleSystemScalingMode.Local => t.LocalScale,
                _ => Vector3.One,
            };
            return Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        }
    }

    /// <summary>One frame's move by the frame system: nothing while paused or switched off.</summary>
    internal void Advance(float delta)
    {
        if (_paused || !IsActiveAndEnabled) return;
        Step(delta);
    }

    private void Step(float delta)
    {
        if (delta <= 0) return;
        Age(delta);
        if (!IsPlaying) return;
        var before = Time;
        Time += delta;
        if (Emission.Enabled)
        {
            // A burst fires as the cycle's time passes it; one at 0 fires as the cycle starts.
            foreach (var burst in Emission.Bursts)
                if (burst.Time > before && burst.Time <= Time) Emit(burst.Count);
            _emitDebt += (double)Emission.RateOverTime * delta;
            // A particle within a hair of due is due: frame times in single precision would otherwise drift one late.
            for (; _emitDebt >= 1 - 1e-4; _emitDebt--)
                if (_count < MaxParticles) Spawn();
        }
        if (Time < Duration) return;
        if (!Loop)
        {
            IsPlaying = false;
            return;
        }
        Time -= Duration;
        if (Emission.Enabled)
            foreach (var burst in Emission.Bursts)
                if (burst.Time <= Time) Emit(burst.Count);
    }

    private void Age(float delta)
    {
        var gravity = Gravity * GravityModifier * delta;
        if (SimulationSpace == ParticleSystemSimulationSpace.Local && IsAlive)
        {
            // Gravity pulls down in the world: in local space that is the system's own down, turned back.
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Transform.Rotation), out var toLocal);
            gravity = Vector3.TransformNormal(gravity, toLocal);
        }
        for (var i = _count - 1; i >= 0; i--)
        {
            ref var p = ref _particles[i];
            p.RemainingLifetime -= delta;
            if (p.RemainingLifetime <= 0)
            {
                // The last takes its place; order among particles means nothing.
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += gravity;
            p.Position += p.Velocity * delta;
        }
    }

    private void Spawn()
    {
        Ensure(_count + 1);
        var (position, direction) = ShapePoint();
        if (SimulationSpace == ParticleSystemSimulationSpace.World && IsAlive)
        {
            var m = SimulationMatrix;
            position = Vector3.Transform(position, m);
            direction = Vector3.Normalize(Vector3.TransformNormal(direction, Matrix4x4.CreateFromQuaternion(Transform.Rotation)));
        }
        _particles[_count++] = new Particle
        {
            Position = position,
            Velocity = direction * StartSpeed,
            StartLifetime = StartLifetime,
            RemainingLifetime = StartLifetime,
            StartSize = StartSize,
            StartColor = StartColor,
            Rotation = StartRotation,
        };
    }

    /// <summary>A start point on the disc and a direction within the cone, both in local space.</summary>
    private (Vector3 Position, Vector3 Direction) ShapePoint()
    {
        if (!Shape.Enabled) return (Vector3.Zero, Vector3.UnitY);
        var around = (float)(_random.NextDouble() * 2 * Math.PI);
        var spread = (float)Math.Sqrt(_random.NextDouble());
        var radial = new Vector3(MathF.Cos(around), 0, MathF.Sin(around));
        var tilt = Math.Clamp(Shape.Angle, 0, 90) * MathF.PI / 180 * spread;
        var direction = Vector3.UnitY * MathF.Cos(tilt) + radial * MathF.Sin(tilt);
        return (radial * Shape.Radius * spread, direction);
    }

    private void Restart()
    {
        _started = true;
        _count = 0;
        Time = 0;
        _emitDebt = 0;
        _random = new Random(unchecked((int)RandomSeed));
        if (Emission.Enabled)
            foreach (var burst in Emission.Bursts)
                if (burst.Time <= 0) Emit(burst.Count);
    }

    private void Ensure(int count)
    {
        if (_particles.Length >= count) return;
        Array.Resize(ref _particles, Math.Max(count, Math.Min(Math.Max(16, _particles.Length * 2), Math.Max(count, MaxParticles))));
    }

    protected internal override void Start()
    {
        if (PlayOnAwake && !IsPlaying && !_paused) Play();
    }

    protected internal override void OnEnable() => ParticleSimulation.Of(SceneObject.Runtime).Register(this);

    protected internal override void OnDisable()
    {
        SceneObject.Runtime.GetSystem<ParticleSimulation>()?.Unregister(this);
        Stop(clear: true);
    }
}
