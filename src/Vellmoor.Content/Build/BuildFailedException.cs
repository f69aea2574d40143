namespace Vellmoor.Content;

/// <summary>A build refused before anything was written: every problem found, each naming its file (and line where there is one).</summary>
internal sealed class BuildFailedException(IReadOnlyList<string> problems)
    : Exception(problems.Count == 1 ? problems[0] : $"{problems.Count} problems:\n" + string.Join("\n", problems))
{
    public IReadOnlyList<string> Problems { get; } = problems;

    public BuildFailedException(string problem) : this([problem]) { }
}
