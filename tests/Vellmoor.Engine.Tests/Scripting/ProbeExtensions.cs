namespace Vellmoor.Engine.Tests.Scripting;

/// <summary>Extension methods scripts call with ':' on the objects they extend.</summary>
[LuaExposed]
public static class ProbeExtensions
{
    public static string Shout(this Probe probe) => probe.Name.ToUpperInvariant();

    /// <summary>Generic over the object's own type, as chained settings are.</summary>
    public static T Renamed<T>(this T probe, string name) where T : class
    {
        if (probe is Probe p) p.Name = name;
        return probe;
    }
}

/// <summary>Not exposed: its extensions stay out of reach.</summary>
public static class HiddenProbeExtensions
{
    public static string Whisper(this Probe probe) => probe.Name;
}
