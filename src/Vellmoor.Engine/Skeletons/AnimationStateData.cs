/*
 * Crossfade durations are kept per ordered pair of animations; GetMix falls back to DefaultMix for
 * a pair without an entry, and the name overload of SetMix resolves both names first, so an
 * unknown one throws before anything is stored.
 */
namespace Vellmoor.Engine.Skeletons;

/// <summary>How long animations of a skeleton mix into one another: a default, and durations for pairs.</summary>
public sealed class AnimationStateData(SkeletonData skeletonData)
{
    private readonly Dictionary<(Animation From, Animation To), float> _mixes = [];

    public SkeletonData SkeletonData { get; } = skeletonData;
    public float DefaultMix { get; set; }

    public void SetMix(string fromName, string toName, float duration) =>
        SetMix(Find(fromName), Find(toName), duration);

    /// <summary>
    /// Negative durations become 0; setting a pair again overwrites it, and the reverse direction
    /// needs its own entry.
    /// </summary>
    public void SetMix(Animation from, Animation to, float duration) => _mixes[(from, to)] = Math.Max(0, duration);

    public float GetMix(Animation from, Animation to) => _mixes.TryGetValue((from, to), out var d) ? d : DefaultMix;

    private Animation Find(string name) =>
        SkeletonData.FindAnimation(name) ?? throw new ArgumentException($"the skeleton {SkeletonData.Name} has no animation \"{name}\"", nameof(name));
}
