/*
 * Builds a new Skeleton and AnimationState from one asset and moves both forward together through
 * Pose. A skin or starting animation the asset lacks is logged as a warning and skipped, so a
 * wrong name still leaves a posed skeleton.
 */
namespace Vellmoor.Engine.Skeletons;

/// <summary>The skeleton and animation state a skeleton component makes from its data asset, and how it starts them.</summary>
internal sealed class SkeletonInstance
{
    public SkeletonInstance(SkeletonDataAsset asset, string initialSkin, string startingAnimation, bool loop, string owner)
    {
        Asset = asset;
        Skeleton = new Skeleton(asset.GetSkeletonData());
        State = new AnimationState(asset.GetAnimationStateData());
        if (!string.IsNullOrEmpty(initialSkin))
        {
            if (asset.SkeletonData.FindSkin(initialSkin) is { } skin) Skeleton.SetSkin(skin);
            else Log.Warning($"{owner}: the skeleton {asset.SkeletonData.Name} has no skin \"{initialSkin}\"");
        }
        Skeleton.SetSlotsToSetupPose();
        if (!string.IsNullOrEmpty(startingAnimation))
        {
            if (asset.SkeletonData.FindAnimation(startingAnimation) is { } animation) State.SetAnimation(0, animation, loop);
            else Log.Warning($"{owner}: the skeleton {asset.SkeletonData.Name} has no animation \"{startingAnimation}\"");
        }
        // A step of zero poses the skeleton at once, so its world transforms are ready before the
        // first frame.
        Pose(0);
    }

    public SkeletonDataAsset Asset { get; }
    public Skeleton Skeleton { get; }
    public AnimationState State { get; }
    public SkeletonMeshBuilder Mesh { get; } = new();

    public void Pose(float delta)
    {
        // The order matters: Apply uses the time just moved on, and UpdateWorldTransform the local
        // poses Apply has set.
        State.Update(delta);
        Skeleton.Update(delta);
        State.Apply(Skeleton);
        Skeleton.UpdateWorldTransform();
    }
}
