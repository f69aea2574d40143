namespace Vellmoor.Engine;

/// <summary>An asynchronous load from a bundle; a routine yields it and resumes once the asset is there (or none is).</summary>
public sealed class BundleLoadRequest : IKeepWaiting
{
    internal BundleLoadRequest() { }

    public bool IsDone { get; private set; }
    public bool KeepWaiting => !IsDone;
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The loaded asset; null until done, and null when nothing was found or it could not be read.</summary>
    public Asset? Asset { get; private set; }

    public event Action<BundleLoadRequest>? Completed;

    internal void Finish(Asset? asset)
    {
        if (IsDone) return;
        Asset = asset;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
