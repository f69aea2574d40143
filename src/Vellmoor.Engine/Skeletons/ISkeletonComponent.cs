namespace Vellmoor.Engine.Skeletons;

/// <summary>What the skeleton system drives each frame: a component with a skeleton and an animation state.</summary>
public interface ISkeletonComponent
{
    Skeleton? Skeleton { get; }
    AnimationState? AnimationState { get; }

    /// <summary>Moves the animation on by the frame's time and poses the skeleton.</summary>
    void UpdateAnimation(float delta);
}
