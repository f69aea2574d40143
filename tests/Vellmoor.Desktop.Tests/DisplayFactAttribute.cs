namespace Vellmoor.Desktop.Tests;

/// <summary>A test that opens a real window: skipped, with the reason, when there is no X display.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "DISPLAY is unset: run the window tests under xvfb-run (the test command does)";
    }
}
