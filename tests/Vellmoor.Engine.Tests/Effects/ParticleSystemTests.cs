/*
 * Checks how many particles a system holds, where they are and how they look, against numbers
 * worked out by hand. ParticleSystemTests lets the host's frames of 0.1 s drive one system held in
 * a field, while ParticleSimulationTests mostly builds its own with Make and moves it with
 * Simulate. Settings go in before time moves, since emission, bursts and lifetimes take effect as
 * it passes. The fixed frame length and random seed make counts and positions repeatable.
 */
namespace Vellmoor.Engine.Tests.Effects;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameDelta: 0.1f);
    private readonly ParticleSystem _particles;

    public ParticleSystemTests()
    {
        _particles = new SceneObject("Sparks").AddComponent<ParticleSystem>();
        _particles.Emission.RateOverTime = 20;
        _particles.StartLifetime = 0.45f;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_playing_system_emits_at_its_rate_and_particles_live_their_lifetime()
    {
        _host.Step(3);

        Assert.True(_particles.IsPlaying);
        Assert.Equal(6, _particles.ParticleCount);

        _host.Step(10);
        // At two particles a frame the count has levelled off: five frames' worth are young
        // enough, while those of the sixth frame back are at least 0.5 s old and gone.
        Assert.Equal(10, _particles.ParticleCount);
    }

    [Fact]
    public void With_emission_off_or_stopped_no_new_particle_comes_and_the_old_ones_die_out()
    {
        _host.Step(3);
        _particles.Emission.Enabled = false;
        _host.Step(2);
        // The oldest are now about 0.4 s old and still alive; with emission on there would be 10,
        // so a count up to 6 shows that none came.
        Assert.InRange(_particles.ParticleCount, 1, 6);

        // Emission goes back on so that Stop alone must hold new particles back; 6 frames are 0.6
        // s, longer than the 0.45 s lifetime.
        _particles.Emission.Enabled = true;
        _particles.Stop();
        _host.Step(6);
        Assert.Equal(0, _particles.ParticleCount);
        Assert.True(_particles.IsStopped);
    }

    [Fact]
    public void A_system_that_does_not_loop_stops_after_its_duration()
    {
        _particles.Loop = false;
        _particles.Duration = 0.5f;

        _host.Step(6);

        // After 0.6 s the 0.5 s duration is over, though the youngest particles have not lived
        // their 0.45 s, so playing ends with the duration and not with the last particle.
        Assert.False(_particles.IsPlaying);
        _particles.Play();
        Assert.True(_particles.IsPlaying);
    }
}

/// <summary>The particle system's modules against hand-computed values, on systems moved by hand with <see cref="ParticleSystem.Simulate"/>.</summary>
public sealed class ParticleSimulationTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameDelta: 0.1f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Starts with no emission, so a test sees only the particles it asks for, and with a lifetime
    /// longer than the times simulated here.
    /// </summary>
    private static ParticleSystem Make(string name = "sparks", uint seed = 7)
    {
        var system = new SceneObject(name).AddComponent<ParticleSystem>();
        system.RandomSeed = seed;
        system.StartLifetime = 5;
        system.Emission.RateOverTime = 0;
        return system;
    }

    private static Particle[] Particles(ParticleSystem system)
    {
        var buffer = new Particle[system.MaxParticles];
        return buffer[..system.GetParticles(buffer)];
    }

    /// <summary>
    /// With gravity 1 over 1/30 s the fall is 9.81 / 900, twice the exact 9.81 / 1800: speed is
    /// updated first and then used for the whole step. The row therefore pins a single step of 1/30
    /// s; two smaller ones would give three quarters of that fall.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, 0.5f, 1f)]
    [InlineData(0f, 1f, 1f / 30, -9.81f / 900)]
    [InlineData(3f, 0f, 0.25f, 0.75f)]
    public void A_particle_straight_up_moves_by_its_speed_and_gravity(float speed, float gravity, float time, float y)
    {
        var system = Make();
        system.Shape.Enabled = false;
        system.StartSpeed = speed;
        system.GravityModifier = gravity;
        system.Emission.Bursts.Add(new ParticleBurst(0, 1));

        system.Simulate(time);

        var p = Assert.Single(Particles(system));
        Assert.Equal(0, p.Position.X, 5);
        Assert.Equal(y, p.Position.Y, 4);
        Assert.Equal(5 - time, p.RemainingLifetime, 4);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_another_seed_other_ones()
    {
        Particle[] Run(uint seed)
        {
            var system = Make(seed: seed);
            system.Shape.Angle = 40;
            system.Shape.Radius = 1;
            system.Emission.RateOverTime = 20;
            system.Simulate(1);
            return Particles(system);
        }

        var first = Run(7);
        var again = Run(7);
        var other = Run(8);

        Assert.Equal(20, first.Length);
        Assert.Equal(first.Select(p => p.Position), again.Select(p => p.Position));
        Assert.NotEqual(first.Select(p => p.Position), other.Select(p => p.Position));
        // The cone opens around Y, so a particle at its 40 degree edge still rises with 5 * cos
        // 40, about 3.83; the 5 is the start speed Make leaves untouched.
        Assert.All(first, p => Assert.True(p.Velocity.Y >= 5 * MathF.Cos(40 * MathF.PI / 180) - 1e-3f, "within the cone"));
    }

    /// <summary>
    /// The first row gives 10 + 3 = 13; in the second the burst at 2 s lies beyond the simulated
    /// second, so 10 remain.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.5f, 3, 1f, 5f, 13)]
    [InlineData(10f, 2f, 3, 1f, 5f, 10)]
    // Born at 0.7, 0.8, 0.9 and 1.0 s: the one of 0.6 s lived its 0.35 s.
    [InlineData(10f, 0.5f, 0, 1f, 0.35f, 4)]
    [InlineData(0f, 0f, 4, 0.5f, 5f, 4)]
    public void Rate_and_bursts_emit_and_lifetimes_end_particles(float rate, float burstTime, int burstCount, float time, float lifetime, int alive)
    {
        var system = Make();
        system.StartLifetime = lifetime;
        system.Emission.RateOverTime = rate;
        if (burstCount > 0) system.Emission.Bursts.Add(new ParticleBurst(burstTime, burstCount));

        system.Simulate(time);

        Assert.Equal(alive, system.ParticleCount);
    }

    [Fact]
    public void Simulate_with_restart_starts_again_from_time_zero_and_without_it_goes_on()
    {
        var system = Make();
        system.Emission.RateOverTime = 10;

        system.Simulate(1);
        system.Simulate(0.5f, withChildren: false, restart: false);
        var goneOn = system.ParticleCount;
        // Left out, restart counts as true: the clock and the particles begin anew, giving 5
        // rather than 20.
        system.Simulate(0.5f);

        Assert.Equal(15, goneOn);
        Assert.Equal(5, system.ParticleCount);
        Assert.Equal(0.5f, system.Time, 4);
    }

    /// <summary>
    /// The frame is the whole part of the position within the cycle times the frame count. With two
    /// cycles, age 0.8 becomes 1.6, so 0.6 of a cycle, and 0.6 * 4 = 2.4 gives frame 2. A single
    /// row adds its offset: row 1 of 4 tiles at half age is 4 + 2 = 6.
    /// </summary>
    [Theory]
    [InlineData(2, 2, ParticleSheetAnimation.WholeSheet, 0, 1, 0f, 0)]
    [InlineData(2, 2, ParticleSheetAnimation.WholeSheet, 0, 1, 0.3f, 1)]
    [InlineData(2, 2, ParticleSheetAnimation.WholeSheet, 0, 1, 0.8f, 3)]
    [InlineData(2, 2, ParticleSheetAnimation.WholeSheet, 0, 2, 0.8f, 2)]
    [InlineData(4, 2, ParticleSheetAnimation.SingleRow, 1, 1, 0.5f, 6)]
    [InlineData(4, 2, ParticleSheetAnimation.SingleRow, 0, 1, 0.99f, 3)]
    public void The_sheet_frame_follows_the_particle_s_age(int across, int down, ParticleSheetAnimation animation, int row, int cycles, float age, int frame)
    {
        var sheet = new TextureSheetAnimation { Enabled = true, NumTilesX = across, NumTilesY = down, Animation = animation, RowIndex = row, CycleCount = cycles };
        var particle = new Particle { StartLifetime = 2, RemainingLifetime = 2 * (1 - age) };

        Assert.Equal(frame, sheet.FrameOf(particle));
    }

    [Fact]
    public void Colour_and_size_over_lifetime_scale_the_start_values()
    {
        var system = Make();
        system.StartSize = 2;
        system.StartColor = new Color(1, 1, 1, 1);
        system.ColorOverLifetime.Enabled = true;
        system.ColorOverLifetime.Color = new ColorGradient((0, Color.White), (1, new Color(1, 0, 0, 0)));
        system.SizeOverLifetime.Enabled = true;
        system.SizeOverLifetime.Size = AnimationCurve.Linear(0, 1, 1, 0);
        var particle = new Particle { StartLifetime = 4, RemainingLifetime = 3, StartSize = 2, StartColor = Color.White };

        // A quarter of the life is over (1 of 4 s), so the size curve stands at 0.75 and 2 * 0.75
        // = 1.5.
        Assert.Equal(1.5f, particle.GetCurrentSize(system), 4);
        Assert.Equal(new Color(1, 0.75f, 0.75f, 0.75f), particle.GetCurrentColor(system));
    }

    [Fact]
    public void Local_particles_move_with_their_system_and_world_ones_stay_where_they_were_born()
    {
        var local = Make("local");
        var world = Make("world");
        world.SimulationSpace = ParticleSystemSimulationSpace.World;
        foreach (var system in new[] { local, world })
        {
            system.Shape.Enabled = false;
            system.StartSpeed = 0;
            system.Emission.Bursts.Add(new ParticleBurst(0, 1));
            system.Simulate(0.1f);
            system.Transform.LocalPosition = new System.Numerics.Vector3(5, 0, 0);
        }

        // A local particle is stored relative to its system, so the matrix has to take it to the
        // world; a world particle's position is read as it is.
        Assert.Equal(5, System.Numerics.Vector3.Transform(Particles(local)[0].Position, local.SimulationMatrix).X, 4);
        Assert.Equal(0, Particles(world)[0].Position.X, 4);
    }

    [Fact]
    public void Enabled_systems_move_with_the_frames_until_simulated_by_hand_or_disabled()
    {
        var system = Make();
        system.Emission.RateOverTime = 10;
        _host.Step(5);
        var played = system.ParticleCount;
        system.Simulate(0.2f);
        _host.Step(5);
        // Simulate has restarted the system, run it for 0.2 s and paused it, so the five frames in
        // between leave its 2 particles as they were.
        var paused = system.ParticleCount;
        system.Enabled = false;

        Assert.Equal(5, played);
        Assert.Equal(2, paused);
        Assert.Equal(0, system.ParticleCount);
        Assert.Contains(_host.Runtime.SystemsIn(FrameStage.LateUpdate), s => s.Name == "particles");
    }

    [Fact]
    public void A_system_that_played_out_stays_finished_when_simulated_on_frame_by_frame()
    {
        var system = Make();
        system.Loop = false;
        system.Duration = 0.5f;
        system.StartLifetime = 0.3f;
        system.Emission.Bursts.Add(new ParticleBurst(0, 5));

        // Restart is off from the first call on; a system that began again after its end would
        // fire the burst at time 0 anew.
        system.Simulate(0.1f, withChildren: false, restart: false);
        var first = system.ParticleCount;
        for (var i = 0; i < 20; i++) system.Simulate(0.1f, withChildren: false, restart: false);

        Assert.Equal(5, first);
        Assert.Equal(0, system.ParticleCount);
        Assert.False(system.IsPlaying);
    }
}
