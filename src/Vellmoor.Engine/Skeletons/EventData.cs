namespace Vellmoor.Engine.Skeletons;

/// <summary>An event animations can raise, with the values it carries unless a key gives its own.</summary>
public sealed class EventData(string name)
{
    public string Name { get; } = name;
    public int Int { get; set; }
    public float Float { get; set; }
    public string String { get; set; } = "";

    public override string ToString() => Name;
}
