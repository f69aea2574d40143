namespace Vellmoor.Content;

/// <summary>
/// The common run of "build" and "publish": parse the options, build into a staging folder inside the target
/// folder (same file system, so moving into place is a rename), let the command move what it needs, and
/// leave nothing behind on failure.
/// </summary>
internal static class StagedBuild
{
    /// <summary>Moves the staged result into the target folder and reports it.</summary>
    public delegate void Finish(BuildOptions options, BuildResult result, string staging, string target);

    /// <summary>Completes the options from the target folder before anything is built; null refuses with the reason.</summary>
    public delegate BuildOptions? Prepare(BuildOptions options, string target, out string? error);

    public static int Run(string command, string usage, string unchangedText, string[] args, TextWriter output, TextWriter errors, Finish finish) =>
        Run(command, usage, unchangedText, args, output, errors, NoPreparation, finish);

    public static int Run(string command, string usage, string unchangedText, string[] args, TextWriter output, TextWriter errors, Prepare prepare, Finish finish,
        BuildCache? cache = null)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            output.WriteLine(usage);
            return 0;
        }
        var options = BuildOptions.Parse(args, 2, out var positionals, out var error);
        if (options is null)
        {
            errors.WriteLine($"vellmoor-content {command}: {error}");
            errors.WriteLine(SeeHelp(command));
            return 2;
        }
        var target = Path.GetFullPath(positionals[1]);
        // A file where the folder should be: said plainly, before a staging folder inside it is tried.
        if (File.Exists(target))
        {
            errors.WriteLine($"vellmoor-content {command}: '{positionals[1]}' is a file; name a folder to write into");
            return 2;
        }
        options = prepare(options, target, out error);
        if (options is null)
        {
            errors.WriteLine($"vellmoor-content {command}: {error}");
            return 2;
        }
        var createdTarget = !Directory.Exists(target);
        var staging = Path.Combine(target, $".vellmoor-{command}-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            var result = new ContentBuilder(options, output, cache).Build(staging);
            finish(options, result, staging, target);
            return 0;
        }
        catch (BuildFailedException e)
        {
            foreach (var problem in e.Problems) errors.WriteLine(problem);
            errors.WriteLine($"vellmoor-content {command}: failed with {e.Problems.Count} problem(s); {unchangedText}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"vellmoor-content {command}: {e.Message}");
            return 1;
        }
        finally
        {
            DeleteQuietly(staging);
            if (createdTarget && Directory.Exists(target) && !Directory.EnumerateFileSystemEntries(target).Any()) DeleteQuietly(target);
        }
    }

    /// <summary>The line after an option error: where the usage is, rather than the whole usage scrolling the error away.</summary>
    public static string SeeHelp(string command) => $"see 'vellmoor-content {command} --help'";

    private static BuildOptions? NoPreparation(BuildOptions options, string target, out string? error)
    {
        error = null;
        return options;
    }

    private static void DeleteQuietly(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"vellmoor-content: could not remove {folder}: {e.Message}");
        }
    }
}
