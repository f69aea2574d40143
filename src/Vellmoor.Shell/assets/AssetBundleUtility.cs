using Vellmoor.Engine;

namespace Vento_Framework;

/// <summary>Where bundle files lie and how an asset's path names the bundle that holds it.</summary>
[LuaExposed]
public static class AssetBundleUtility
{
    private const string AssetBundlesFolder = "AssetBundles";
    private const string AssetsPrefix = "Assets/";
    private const string ResourcesPrefix = "Assets/Resources/";
    private const string AssetBundleExtension = ".assetbundle";
    private const string FileUrlPrefix = "file://";

    /// <summary>The content set's folder name; every desktop build uses the PC set, "Windows".</summary>
    public static string? GetPlatformName(RuntimePlatform platform)
    {
        switch (platform)
        {
            case RuntimePlatform.WindowsDesktop:
            case RuntimePlatform.LinuxDesktop:
            case RuntimePlatform.MacDesktop:
                return "Windows";
            default:
                Log.Error("Error platform!!!");
                return null;
        }
    }

    public static string GetStreamingAssetsDataPath(string? assetPath) => JoinBundlePath(App.PackagePath, assetPath);

    public static string GetStreamingAssetsFilePath(string? assetPath) => GetStreamingAssetsDataPath(assetPath);

    public static string GetPersistentDataPath(string? assetPath) => JoinBundlePath(App.DataPath, assetPath);

    public static string GetPersistentFilePath(string? assetPath) => FileUrlPrefix + GetPersistentDataPath(assetPath);

    public static bool CheckPersistentFileExsits(string? filePath) => File.Exists(GetPersistentDataPath(filePath));

    /// <summary>The downloaded copy wins over the package copy.</summary>
    public static string GetAssetBundleFileUrl(string? filePath) =>
        CheckPersistentFileExsits(filePath) ? GetPersistentFilePath(filePath) : GetStreamingAssetsFilePath(filePath);

    public static string? AssetBundlePathToAssetBundleName(string? assetPath, string? assetBundleName = null)
    {
        if (string.IsNullOrEmpty(assetPath)) return null;
        if (assetPath.StartsWith(AssetsPrefix, StringComparison.Ordinal)) assetPath = AssetsPathToPackagePath(assetPath);
        assetPath = assetPath.Replace(" ", "").Replace(".", "_");
        if (!string.IsNullOrEmpty(assetBundleName))
        {
            // A name that does not occur in the path leaves the path whole rather than cutting it at an arbitrary length.
            var at = assetPath.LastIndexOf(assetBundleName, StringComparison.Ordinal);
            if (at >= 0) assetPath = assetPath[..(at + assetBundleName.Length)];
        }
        return (assetPath + AssetBundleExtension).ToLowerInvariant();
    }

    public static string PackagePathToAssetsPath(string assetPath) => ResourcesPrefix + assetPath;

    /// <summary>Tests for the assets-path prefix, despite the name.</summary>
    public static bool IsPackagePath(string assetPath) => assetPath.StartsWith(ResourcesPrefix, StringComparison.Ordinal);

    public static string AssetsPathToPackagePath(string assetPath)
    {
        if (IsPackagePath(assetPath)) return assetPath[ResourcesPrefix.Length..];
        Log.Error("Asset path is not a package path!");
        return assetPath;
    }

    private static string JoinBundlePath(string root, string? assetPath)
    {
        var folder = Path.Combine(root, AssetBundlesFolder);
        return string.IsNullOrEmpty(assetPath) ? folder : Path.Combine(folder, assetPath);
    }
}
