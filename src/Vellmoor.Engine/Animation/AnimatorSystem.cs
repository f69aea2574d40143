/*
 * Once a frame, BeginRun takes the runtime's delta and Update advances each animator by it;
 * animators find the shared system through Of when enabled or disabled.
 */
namespace Vellmoor.Engine;

/// <summary>Advances and samples the enabled animators.</summary>
internal sealed class AnimatorSystem() : ComponentSystem<Animator>("animators")
{
    private float _delta;

    public static AnimatorSystem Of(Runtime runtime) =>
        runtime.GetOrAddSystem(FrameStage.LateUpdate, Runtime.Order.Animation, () => new AnimatorSystem());

    protected override void BeginRun(Runtime runtime) => _delta = (float)runtime.Time.Delta;

    protected override void Update(Runtime runtime, Animator component) => component.Advance(_delta);
}
