namespace Vellmoor.Engine;

/// <summary>Scene data or a template that cannot be built: names the file and the place in it.</summary>
public sealed class SceneDataException(string file, string place, string problem)
    : Exception($"{file}: {place}: {problem}")
{
    public string File { get; } = file;
    public string Place { get; } = place;
    public string Problem { get; } = problem;
}
