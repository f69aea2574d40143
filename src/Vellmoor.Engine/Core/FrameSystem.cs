namespace Vellmoor.Engine;

/// <summary>A frame system made from a method, for the runtime's own stages and small hosts.</summary>
public sealed class FrameSystem(string name, Action<Runtime> run) : IFrameSystem
{
    public string Name { get; } = name;

    public bool Enabled { get; set; } = true;

    public void Run(Runtime runtime) => run(runtime);

    public override string ToString() => Name;
}
