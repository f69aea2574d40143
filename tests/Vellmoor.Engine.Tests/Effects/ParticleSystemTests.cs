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
        Assert.Equal(10, _particles.ParticleCount);
    }

    [Fact]
    public void With_emission_off_or_stopped_no_new_particle_comes_and_the_old_ones_die_out()
    {
        _host.Step(3);
        _particles.Emission.Enabled = false;
        _host.Step(2);
        Assert.InRange(_particles.ParticleCount, 1, 6);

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

        Assert.False(_particles.IsPlaying);
        _particles.Play();
        Assert.True(_particles.IsPlaying);
    }
}
