using Vellmoor.Engine;

namespace Vellmoor.Engine.Tests.UI;

/// <summary>A test that opens a real window: skipped, with the reason, when no X display can be opened.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    // Probed once: test discovery builds these attributes on several threads, and Xlib is not made thread-safe here.
    private static readonly Lazy<bool> HasDisplay = new(() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && X11Display.IsAvailable());

    public DisplayFactAttribute()
    {
        if (!HasDisplay.Value)
            Skip = "no X display: run the window tests under xvfb-run (the test command does)";
    }
}
