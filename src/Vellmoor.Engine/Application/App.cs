namespace Vellmoor.Engine;

/// <summary>Application services of the running app.</summary>
public static class App
{
    private static AppServices Services => Runtime.Current.App;

    public static string DataPath => Services.DataPath;
    public static string PackagePath => Services.PackagePath;
    public static RuntimePlatform Platform => Services.Platform;
    public static NetworkReachability Reachability => Services.Reachability;

    /// <summary>How a server at the host is reached; see <see cref="AppServices.ReachabilityTo"/>.</summary>
    public static NetworkReachability ReachabilityTo(string? host) => Services.ReachabilityTo(host);
    public static LocationService Location => Services.Location;
    public static QualitySettings Quality => Services.Quality;
    public static void Quit() => Services.Quit();
    public static void OpenAddress(string address) => Services.OpenAddress(address);

    /// <summary>Writes the frame being drawn as a PNG file at <paramref name="path"/> when the frame ends (after the end-of-frame routines).</summary>
    public static void CaptureScreenshot(string path) => Graphics.CurrentRenderer.CaptureScreenToFile(ScriptFileGate.ForScript ? ScriptFileGate.WritableFile(path) : path);
}
