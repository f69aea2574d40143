namespace Vellmoor.Engine;

/// <summary>A loaded asset. Destroyed assets (for example of an unloaded bundle) are unusable.</summary>
public abstract class Asset
{
    public string Name { get; set; } = "";
    public bool IsDestroyed { get; private set; }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        OnDestroyed();
    }

    protected virtual void OnDestroyed() { }

    protected void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new ObjectDisposedException(Name, $"the asset '{Name}' has been destroyed");
    }
}
