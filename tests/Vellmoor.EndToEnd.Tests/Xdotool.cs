using System.Diagnostics;
using System.Numerics;

namespace Vellmoor.EndToEnd.Tests;

/// <summary>Real pointer input through an X server, as a person's mouse gives it.</summary>
internal sealed class Xdotool(string display)
{
    /// <summary>The visible window of the process, waiting for it to appear.</summary>
    public string FindWindow(int processId, int timeoutSeconds = 60)
    {
        var end = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (DateTime.UtcNow < end)
        {
            var found = Run("search", "--onlyvisible", "--pid", processId.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (found.Length > 0) return found[0];
            Thread.Sleep(200);
        }
        throw new TimeoutException($"no window of process {processId} appeared");
    }

    /// <summary>Moves the pointer to a point of the window and clicks, holding the button a moment as a hand does.</summary>
    public void Click(string window, Vector2 point)
    {
        var x = ((int)MathF.Round(point.X)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var y = ((int)MathF.Round(point.Y)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Run("mousemove", "--window", window, x, y, "mousedown", "1", "sleep", "0.15", "mouseup", "1");
    }

    /// <summary>Types text into the window as a keyboard does, one key after another.</summary>
    public void Type(string window, string text) => Run("windowfocus", "--sync", window, "type", "--delay", "60", text);

    /// <summary>Presses and releases one key (an X key name such as "Return" or "Escape") in the window.</summary>
    public void Key(string window, string key) => Run("windowfocus", "--sync", window, "key", "--delay", "80", key);

    /// <summary>Moves the pointer to a point of the window without clicking.</summary>
    public void Move(string window, Vector2 point) =>
        Run("mousemove", "--window", window, ((int)point.X).ToString(System.Globalization.CultureInfo.InvariantCulture), ((int)point.Y).ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Moves the pointer to a point of the window and presses the left button, leaving it down.</summary>
    public void Press(string window, Vector2 point) =>
        Run("mousemove", "--window", window, Number(point.X), Number(point.Y), "mousedown", "1");

    /// <summary>Lets the left button go where the pointer is.</summary>
    public void Release() => Run("mouseup", "1");

    private static string Number(float value) => ((int)MathF.Round(value)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private string Run(params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool", arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool could not be started");
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output;
    }
}
