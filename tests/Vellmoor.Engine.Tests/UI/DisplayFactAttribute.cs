using Vellmoor.Engine;

namespace Vellmoor.Engine.Tests.UI;

/// <summary>A test that opens a real window: skipped, with the reason, when no X display can be opened.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !X11Display.IsAvailable())
            Skip = "no X display: run the window tests under xvfb-run (the test command does)";
    }
}
