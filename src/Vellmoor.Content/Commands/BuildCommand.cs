namespace Vellmoor.Content;

/// <summary>"build": writes the package folder and the server folder of a content folder, or nothing at all.</summary>
internal static class BuildCommand
{
    public static readonly string Usage = $"""
        usage: vellmoor-content build <content-folder> <out-folder> [options]
        Writes <out-folder>/package/AssetBundles (the app's package folder) and
        <out-folder>/server/tavo/AssetsBundle/<platform> (the resource server's files), replacing both.
        {BuildOptions.OptionsUsage(BuildOptions.DefaultResDownloadUrl)}
          --help                   show this text
        """;

    /// <summary>Runs the command; the arguments are those after "build".</summary>
    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter errors) =>
        StagedBuild.Run("build", Usage, "nothing was written", args, output, errors, (options, result, staging, outFolder) =>
        {
            Replace(Path.Combine(staging, "package"), Path.Combine(outFolder, "package"), staging);
            Replace(Path.Combine(staging, "server"), Path.Combine(outFolder, "server"), staging);
            Summarise(output, result, ContentBuilder.PackageBundleDirectory(outFolder), ContentBuilder.ServerPlatformDirectory(outFolder, options.Platform));
        });

    internal static void Summarise(TextWriter output, BuildResult result, string packageDir, string serverDir)
    {
        output.WriteLine($"built {result.BundleCount} bundles from {result.AssetCount} assets: {result.Files.Count} files, {result.TotalSize / 1024.0:0.#} KB in all, version {result.VersionName}");
        output.WriteLine($"  package: {packageDir}");
        output.WriteLine($"  server:  {serverDir} (current version file {result.VersionServerName})");
    }

    /// <summary>Moves the staged folder over the target; the old target is moved aside first and deleted after.</summary>
    private static void Replace(string staged, string target, string staging)
    {
        var aside = Path.Combine(staging, "old-" + Path.GetFileName(target));
        if (Directory.Exists(target)) Directory.Move(target, aside);
        Directory.Move(staged, target);
    }
}
