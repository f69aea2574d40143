namespace Vellmoor.Content;

/// <summary>What a build wrote: every file of the patch list, and the names of the version file and the patch list.</summary>
internal sealed record BuildResult(
    IReadOnlyList<BuiltFile> Files,
    int BundleCount,
    int AssetCount,
    string VersionName,
    string VersionText,
    string VersionServerName,
    string PatchListServerName)
{
    /// <summary>The release's signature file beside the version file; none when the release is unsigned.</summary>
    public string? SignatureServerName { get; init; }

    /// <summary>The bundles this build made anew; with a cache, those whose assets changed.</summary>
    public IReadOnlyList<string> RebuiltBundles { get; init; } = [];

    public long TotalSize => Files.Sum(f => f.Size);
}
