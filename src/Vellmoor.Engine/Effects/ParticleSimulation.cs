namespace Vellmoor.Engine;

/// <summary>The frame system that moves every enabled particle system by the frame's game time, after the late updates.</summary>
public sealed class ParticleSimulation() : ComponentSystem<ParticleSystem>("particles")
{
    private float _delta;

    public static ParticleSimulation Of(Runtime runtime) =>
        runtime.GetOrAddSystem(FrameStage.LateUpdate, Runtime.Order.Particles, () => new ParticleSimulation());

    protected override void BeginRun(Runtime runtime) => _delta = (float)runtime.Time.Delta;

    protected override void Update(Runtime runtime, ParticleSystem system) => system.Advance(_delta);
}
