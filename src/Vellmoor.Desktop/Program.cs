/*
 * Starts the desktop app, turning each start-up problem caught here into a message on standard
 * error and an exit code. Main parses the command line, probes the display and reads the settings,
 * then reports in a fixed order: arguments, help, paths, display. Code 2 means a bad argument,
 * setting or path, 1 an unusable display; past these checks, DesktopApp.Run supplies the code.
 */
using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Desktop;

internal static class Program
{
    public static int Main(string[] args)
    {
        ProcessMemory.LimitArenas();
        LaunchOptions options;
        DeploymentSettings settings;
        WindowProblem? window;
        // The catch returns, so the code below can rely on all three variables being assigned.
        try
        {
            options = LaunchOptions.Parse(args);
            // Asked before the settings are read: the display's OpenGL check then runs beside that reading.
            window = options.Headless || options.Help ? null : X11Display.Problem();
            settings = DeploymentSettings.FromLaunch(options.DeploymentArgs, Environment.GetEnvironmentVariables());
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"vellmoor: {e.Message}");
            Console.Error.WriteLine("see 'vellmoor --help'");
            return 2;
        }
        // Comes before the path check, so a help request with a bad path still prints the usage
        // and returns 0.
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        if (options.PathProblem() is { } problem)
        {
            Console.Error.WriteLine($"vellmoor: {problem}");
            return 2;
        }
        // Null means no problem was found or the probe was skipped, so a headless run passes both
        // window checks.
        if (window == WindowProblem.NoDisplay)
        {
            Console.Error.WriteLine(
                $"vellmoor: no X display could be opened (DISPLAY={Environment.GetEnvironmentVariable("DISPLAY") ?? "unset"}). " +
                "Run it under a virtual display, for example 'xvfb-run -a vellmoor', or pass --headless.");
            return 1;
        }
        if (window == WindowProblem.NoOpenGl)
        {
            Console.Error.WriteLine(
                $"vellmoor: the X display {Environment.GetEnvironmentVariable("DISPLAY")} offers no OpenGL (no GLX extension), and the window " +
                "needs OpenGL 3.3. Use a display with OpenGL (Xvfb has it unless started with -extension GLX), or pass --headless.");
            return 1;
        }
        return new DesktopApp(options, settings).Run();
    }
}
