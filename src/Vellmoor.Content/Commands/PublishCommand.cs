namespace Vellmoor.Content;

/// <summary>
/// "publish": builds the content into a served folder as a new version while the server runs. Every file goes
/// in under its content-addressed name first and the marker "current.txt" is switched last, so a client
/// never sees a version whose files are not all there, and clients in the middle of an update keep theirs.
/// </summary>
internal static class PublishCommand
{
    public static readonly string Usage = $"""
        usage: vellmoor-content publish <content-folder> <server-folder> [options]
               vellmoor-content publish <content-folder> --to s3://BUCKET/PREFIX [options]
        Adds the content's files to <server-folder>/tavo/AssetsBundle/<platform> (or below the prefix of the store)
        and makes it the current version: the files first, then the version file, then the marker "current.txt".
        {BuildOptions.OptionsUsage("the address of the server serving <server-folder>")}
          --to s3://BUCKET/PREFIX  publish into an S3-compatible object store (credentials, region and endpoint
                                   from the usual AWS environment variables and profiles)
          --s3-endpoint URL        the store's address, for a compatible store (addressed path-style)
          --help                   show this text
        """;

    /// <summary>Runs the command; the arguments are those after "publish".</summary>
    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter errors) => Run(args, output, errors, null, null);

    /// <summary>As the command; <paramref name="cache"/> keeps what did not change for the next run, <paramref name="published"/> hears of a success.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors, BuildCache? cache, Action<BuildResult>? published)
    {
        if (args.Contains("--help") || args.Contains("-h")) return StagedBuild.Run("publish", Usage, "", args, output, errors, (_, _, _, _) => { });
        var (others, store, endpoint, error) = StoreOptions(args);
        if (error is not null)
        {
            errors.WriteLine("vellmoor-content publish: " + error);
            errors.WriteLine(StagedBuild.SeeHelp("publish"));
            return 2;
        }
        return store is null ? ToFolder(others, output, errors, cache, published) : StorePublish.Run(others, store, endpoint, output, errors);
    }

    /// <summary>Takes "--to s3://..." and "--s3-endpoint URL" out of the arguments.</summary>
    private static (string[] Others, string? Store, string? Endpoint, string? Error) StoreOptions(string[] args)
    {
        var others = new List<string>();
        string? store = null, endpoint = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] is not ("--to" or "--s3-endpoint"))
            {
                others.Add(args[i]);
                continue;
            }
            if (i + 1 >= args.Length) return ([], null, null, $"{args[i]} needs a value");
            if (args[i] == "--to") store = args[++i];
            else endpoint = args[++i];
        }
        if (endpoint is not null && store is null) return ([], null, null, "--s3-endpoint names the store of --to; give --to too");
        return ([.. others], store, endpoint, null);
    }

    private static int ToFolder(string[] args, TextWriter output, TextWriter errors, BuildCache? cache, Action<BuildResult>? published) =>
        StagedBuild.Run("publish", Usage, "the server folder is unchanged", args, output, errors, WithServerAddress, (options, result, staging, serverFolder) =>
        {
            var source = ContentBuilder.ServerPlatformDirectory(staging, options.Platform);
            var target = Path.Combine(serverFolder, "tavo", "AssetsBundle", options.Platform);
            var names = result.Files.Select(f => f.ServerName).Append(result.PatchListServerName).Append(result.VersionServerName);
            var added = names.Count(name => Place(Path.Combine(source, name), Path.Combine(target, name)));
            // A signature may come from another key than the one already there: always the new one.
            if (result.SignatureServerName is { } signature) Place(Path.Combine(source, signature), Path.Combine(target, signature), replace: true);
            Place(Path.Combine(source, ContentBuilder.CurrentMarkerName), Path.Combine(target, ContentBuilder.CurrentMarkerName), replace: true);
            output.WriteLine($"published version {result.VersionName} to {target}: {added} new files, {result.Files.Count + 2 - added} already there");
            output.WriteLine($"  current version file {result.VersionServerName}, files downloaded from {options.ResDownloadUrl}");
            published?.Invoke(result);
        }, cache);

    /// <summary>
    /// Without "--res-download-url" the version names the server that serves the folder, as it recorded itself
    /// there; with no such record the publish is refused rather than naming an address no client may reach.
    /// </summary>
    private static BuildOptions? WithServerAddress(BuildOptions options, string serverFolder, out string? error)
    {
        error = null;
        if (options.ResDownloadUrl is not null) return options;
        if (new ServedFolder(serverFolder).RecordedServerAddress() is { } address) return options with { ResDownloadUrl = address };
        error = $"no content server is serving {serverFolder}, so the address clients download from is unknown; " +
                "start \"vellmoor-content serve\" on the folder first, or pass --res-download-url with the address clients reach it at";
        return null;
    }

    /// <summary>Moves one file into place by a rename; a content-addressed file already there with the same size is kept.</summary>
    private static bool Place(string source, string target, bool replace = false)
    {
        if (!replace && File.Exists(target) && new FileInfo(target).Length == new FileInfo(source).Length) return false;
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Move(source, target, overwrite: true);
        return true;
    }
}
