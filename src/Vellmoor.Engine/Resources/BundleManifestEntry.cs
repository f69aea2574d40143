namespace Vellmoor.Engine;

/// <summary>One bundle in a manifest: its name, 128-bit content hash (the file's MD5, first byte most significant), the bundles it needs directly, and its variant ("" for none).</summary>
public sealed record BundleManifestEntry(string Name, UInt128 Hash, IReadOnlyList<string> Dependencies, string Variant = "");
