namespace Vellmoor.Engine;

/// <summary>How one asset's bytes are stored in a bundle file.</summary>
public enum BundleCompression : byte
{
    None = 0,
    Deflate = 1,
}
