namespace Vellmoor.Engine;

/// <summary>
/// The quality settings of the running app. A window makes its multisampled surface once, when it opens,
/// so a changed anti-aliasing level reaches the picture from the next start; the host stores it for that.
/// </summary>
public sealed class QualitySettings
{
    private int _antiAliasing;

    /// <summary>Multisample count: 0 (off), 2, 4 or 8; other numbers are rounded down to one of these.</summary>
    public int AntiAliasing
    {
        get => _antiAliasing;
        set
        {
            var level = value >= 8 ? 8 : value >= 4 ? 4 : value >= 2 ? 2 : 0;
            if (level == _antiAliasing) return;
            _antiAliasing = level;
            AntiAliasingChanged?.Invoke(level);
        }
    }

    /// <summary>Told the new level whenever it changes.</summary>
    public event Action<int>? AntiAliasingChanged;
}
