namespace Vellmoor.Engine.Skeletons;

/// <summary>Advances and poses the enabled skeleton components in the late update, before behaviours' own LateUpdate.</summary>
internal sealed class SkeletonSystem() : ComponentSystem<Behaviour>("skeletons")
{
    private float _delta;

    public static SkeletonSystem Of(Runtime runtime) =>
        runtime.GetOrAddSystem(FrameStage.LateUpdate, Runtime.Order.Animation, () => new SkeletonSystem());

    protected override void BeginRun(Runtime runtime) => _delta = (float)runtime.Time.Delta;

    protected override void Update(Runtime runtime, Behaviour component) => ((ISkeletonComponent)component).UpdateAnimation(_delta);
}
