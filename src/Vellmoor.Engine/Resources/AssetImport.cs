namespace Vellmoor.Engine;

/// <summary>One file to import: its package path, its bytes, and the loader that resolves the assets it names.</summary>
public sealed record AssetImport(string PackagePath, byte[] Bytes, IAssetResolver Resolver);
