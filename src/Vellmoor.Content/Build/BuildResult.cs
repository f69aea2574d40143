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
    public long TotalSize => Files.Sum(f => f.Size);
}
