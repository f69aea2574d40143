/*
 * Copies the download addresses from the current deployment settings on first use; settings
 * replaced later reach them only through another Initialise call.
 */
namespace Vento_Framework;

/// <summary>Build constants; the addresses are deployment settings.</summary>
public static class BuildConfig
{
    public const string version = "1.0.1";

    /// <summary>
    /// Reading the constant version does not trigger this; an exception while loading the settings
    /// surfaces as TypeInitializationException, again on each later use.
    /// </summary>
    static BuildConfig() => Initialise(DeploymentSettings.Current);

    public static string app_download_url { get; private set; } = "";
    public static string res_download_url { get; private set; } = "";
    public static string res_download_url_test { get; private set; } = "";

    internal static void Initialise(DeploymentSettings settings)
    {
        app_download_url = settings.AppDownloadUrl;
        res_download_url = settings.ResDownloadUrl;
        res_download_url_test = settings.ResDownloadUrlTest;
    }
}
