/*
 * Looks an option up by exact name, first match winning, and takes the next argument as its value;
 * the numeric readers parse that text with the invariant culture.
 */
using System.Globalization;

namespace Vellmoor.Bench;

/// <summary>The "--name value" options of the whole-run scenarios.</summary>
internal static class ScenarioOptions
{
    public static string? Option(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    /// <summary>
    /// The fallback covers a missing name or value only; malformed text throws.
    /// </summary>
    public static int IntOption(string[] args, string name, int fallback) =>
        Option(args, name) is { } text ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;

    public static double DoubleOption(string[] args, string name, double fallback) =>
        Option(args, name) is { } text ? double.Parse(text, CultureInfo.InvariantCulture) : fallback;
}
