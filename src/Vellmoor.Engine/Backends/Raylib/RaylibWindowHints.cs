using Raylib_cs;

namespace Vellmoor.Engine;

/// <summary>Settings a window takes only when it opens: set them before the <see cref="RaylibBackend"/> is made.</summary>
public static class RaylibWindowHints
{
    /// <summary>Asks for a multisampled surface for a level of 2 or more; raylib offers one sample count, 4.</summary>
    public static void AntiAliasing(int level)
    {
        if (level >= 2) Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
    }
}
