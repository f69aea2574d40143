using System.Globalization;
using Vellmoor.Engine;

namespace Vellmoor.Desktop;

/// <summary>
/// Keeps the quality level the game sets in the data folder: the window's multisampling is chosen when it opens,
/// so a level set while running shows from the next start.
/// </summary>
internal static class StoredQuality
{
    public const string FileName = "quality.txt";

    /// <summary>Reads the stored level into the settings, and from then on stores every change.</summary>
    public static int Attach(QualitySettings quality, string dataPath)
    {
        var path = Path.Combine(dataPath, FileName);
        if (File.Exists(path) && int.TryParse(File.ReadAllText(path).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var stored))
            quality.AntiAliasing = stored;
        quality.AntiAliasingChanged += level =>
        {
            try
            {
                File.WriteAllText(path, level.ToString(CultureInfo.InvariantCulture));
                Log.Info($"anti-aliasing {level}: the window shows it from the next start");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"the anti-aliasing level was not stored in {FileName}: {e.Message}");
            }
        };
        return quality.AntiAliasing;
    }
}
