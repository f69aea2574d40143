namespace Vellmoor.Engine;

/// <summary>An asynchronous load: a routine yields on it and reads <see cref="Asset"/> once it is done.</summary>
public sealed class AssetRequest : IKeepWaiting
{
    public bool IsDone { get; private set; }
    public Asset? Asset { get; private set; }
    public bool KeepWaiting => !IsDone;
    public float Progress => IsDone ? 1 : 0;

    /// <summary>Raised on the main thread when the load finishes.</summary>
    public event Action<AssetRequest>? Completed;

    internal void Finish(Asset? asset)
    {
        Asset = asset;
        IsDone = true;
        Completed?.Invoke(this);
    }

    /// <summary>Runs the load on a worker thread and finishes on the main thread at a later frame.</summary>
    public static AssetRequest Run(Func<Asset?> load)
    {
        var request = new AssetRequest();
        var main = Runtime.Current.MainThread;
        Task.Run(() =>
        {
            Asset? asset = null;
            try { asset = load(); }
            catch (Exception e) { Log.Exception(e); }
            main.Post(() => request.Finish(asset));
        });
        return request;
    }
}
