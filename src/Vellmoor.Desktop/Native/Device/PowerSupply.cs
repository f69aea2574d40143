using System.Globalization;

namespace Vellmoor.Desktop;

/// <summary>The battery charge from the kernel's power-supply folder ("/sys/class/power_supply").</summary>
internal static class PowerSupply
{
    /// <summary>
    /// The charge of the machine's batteries from 0 to 1 (their mean when there are several); 1 for a machine
    /// without a battery, so the scripts never warn about a charge a desktop does not have.
    /// </summary>
    public static float BatteryLevel(string folder)
    {
        var levels = new List<float>();
        if (Directory.Exists(folder))
        {
            foreach (var supply in Directory.EnumerateDirectories(folder))
                if (ReadCapacity(supply) is { } level) levels.Add(level);
        }
        return levels.Count == 0 ? 1f : levels.Average();
    }

    private static float? ReadCapacity(string supply)
    {
        try
        {
            if (ReadLine(supply, "type") != "Battery" || ReadLine(supply, "present") == "0") return null;
            return int.TryParse(ReadLine(supply, "capacity"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var percent)
                ? Math.Clamp(percent, 0, 100) / 100f
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string? ReadLine(string supply, string name)
    {
        var path = Path.Combine(supply, name);
        return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
    }
}
