namespace Vellmoor.Engine;

/// <summary>The loaded scene: its name and the number of times scenes have been loaded.</summary>
public sealed record Scene(string Name, int LoadCount);
