using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Vellmoor.Engine;

/// <summary>Application services of one running app: folders, platform, reachability, quit and open address.</summary>
public sealed class AppServices
{
    public AppServices(string dataPath, string packagePath)
    {
        DataPath = Path.GetFullPath(dataPath);
        PackagePath = Path.GetFullPath(packagePath);
    }

    /// <summary>The writable data folder.</summary>
    public string DataPath { get; }

    /// <summary>The read-only package folder shipped with the app.</summary>
    public string PackagePath { get; }

    public RuntimePlatform Platform { get; init; } = CurrentPlatform();

    /// <summary>Forces the reachability answer; null asks the operating system.</summary>
    public NetworkReachability? ForcedReachability { get; set; }

    public bool QuitRequested { get; private set; }

    /// <summary>The location service; a desktop's knows only a place given at launch, none by default.</summary>
    public LocationService Location { get; set; } = new(new FixedLocationProvider(null));

    public QualitySettings Quality { get; } = new();

    /// <summary>Opens addresses; replaceable so tests and headless runs do not start a browser.</summary>
    public Action<string> OpenAddress { get; set; } = OpenInSystemBrowser;

    public NetworkReachability Reachability => ForcedReachability ?? SystemReachability();

    /// <summary>The operating system's answer, from its working interfaces less loopback; replaceable for tests.</summary>
    public Func<NetworkReachability> SystemReachability { get; set; } = ReadReachability;

    /// <summary>
    /// How a server at <paramref name="host"/> is reached: a loopback server through loopback, which the system's
    /// answer leaves out, so a machine whose only working interface is loopback still reaches it. A forced answer wins.
    /// </summary>
    public NetworkReachability ReachabilityTo(string? host)
    {
        if (ForcedReachability is { } forced) return forced;
        if (IsLoopback(host)) return NetworkReachability.ReachableViaLocalAreaNetwork;
        return SystemReachability();
    }

    private static bool IsLoopback(string? host)
    {
        if (string.IsNullOrEmpty(host)) return false;
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return System.Net.IPAddress.TryParse(host.Trim('[', ']'), out var address) && System.Net.IPAddress.IsLoopback(address);
    }

    public void Quit() => QuitRequested = true;

    public static RuntimePlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsDesktop
        : OperatingSystem.IsMacOS() ? RuntimePlatform.MacDesktop
        : RuntimePlatform.LinuxDesktop;

    private static NetworkReachability ReadReachability()
    {
        try
        {
            var up = NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus == OperationalStatus.Up
                && n.NetworkInterfaceType is not NetworkInterfaceType.Loopback and not NetworkInterfaceType.Tunnel);
            // A desktop has no carrier data: any working interface counts as the local network.
            return up ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
    }

    private static void OpenInSystemBrowser(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error($"refused to open address that is not http or https: {address}");
            return;
        }
        try
        {
            var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            using var process = Process.Start(new ProcessStartInfo(opener) { ArgumentList = { uri.AbsoluteUri }, UseShellExecute = false });
        }
        catch (Exception e)
        {
            Log.Error($"could not open {address}: {e.Message}");
        }
    }
}
