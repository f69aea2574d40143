using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Desktop;

internal static class Program
{
    public static int Main(string[] args)
    {
        LaunchOptions options;
        DeploymentSettings settings;
        try
        {
            options = LaunchOptions.Parse(args);
            settings = DeploymentSettings.FromLaunch(options.DeploymentArgs, Environment.GetEnvironmentVariables());
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"vellmoor: {e.Message}");
            Console.Error.WriteLine("see 'vellmoor --help'");
            return 2;
        }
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
        if (!options.Headless && !X11Display.IsAvailable())
        {
            Console.Error.WriteLine(
                $"vellmoor: no X display could be opened (DISPLAY={Environment.GetEnvironmentVariable("DISPLAY") ?? "unset"}). " +
                "Run it under a virtual display, for example 'xvfb-run -a vellmoor', or pass --headless.");
            return 1;
        }
        return new DesktopApp(options, settings).Run();
    }
}
