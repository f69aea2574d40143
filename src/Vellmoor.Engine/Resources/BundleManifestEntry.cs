namespace Vellmoor.Engine;

/// <summary>One bundle in a manifest: its name, content hash, the bundles it needs directly, and its variant ("" for none).</summary>
public sealed record BundleManifestEntry(string Name, Hash128 Hash, IReadOnlyList<string> Dependencies, string Variant = "");
