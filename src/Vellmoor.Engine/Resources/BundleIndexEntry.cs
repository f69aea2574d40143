namespace Vellmoor.Engine;

/// <summary>One asset in a bundle's index; the offset counts from the start of the data section.</summary>
internal sealed record BundleIndexEntry(string AssetsPath, AssetKind Kind, BundleCompression Compression, long Offset, long StoredSize, long Size);
