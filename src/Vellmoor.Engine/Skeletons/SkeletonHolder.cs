namespace Vellmoor.Engine.Skeletons;

/// <summary>How a skeleton component starts its skeleton: the data asset, skin and starting animation it names.</summary>
internal readonly record struct SkeletonSetup(SkeletonDataAsset? Asset, string Skin, string Animation, bool Loop);

/// <summary>
/// The skeleton a component makes from its settings on first use (so scripts may set them after adding it), again
/// when asked or when the data asset changed, and drops when cleared.
/// </summary>
internal sealed class SkeletonHolder(Component owner, Func<SkeletonSetup> setup)
{
    private SkeletonInstance? _instance;

    /// <summary>The skeleton, made now when there is none yet and the data asset is there.</summary>
    public SkeletonInstance? Instance
    {
        get
        {
            if (_instance is null) Initialize(false);
            return _instance;
        }
    }

    /// <summary>The skeleton as it is, without making one.</summary>
    public SkeletonInstance? Made => _instance;

    public void Initialize(bool overwrite)
    {
        var s = setup();
        if (_instance is not null && !overwrite && _instance.Asset == s.Asset) return;
        _instance = s.Asset is { IsDestroyed: false } asset ? new SkeletonInstance(asset, s.Skin, s.Animation, s.Loop, owner.ToString()) : null;
    }

    public void Clear() => _instance = null;

    public void Update(float delta, bool freeze, float timeScale)
    {
        if (freeze || Instance is not { } instance) return;
        instance.Pose(delta * timeScale);
    }
}
