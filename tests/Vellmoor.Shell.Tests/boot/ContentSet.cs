using System.Security.Cryptography;
using System.Text;
using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Shell.Tests.boot;

/// <summary>
/// One version of the game's content as the build tool lays it out: bundle files and data files, their patch
/// list and the version record, written into a package folder or under content-addressed names on a server.
/// </summary>
public sealed class ContentSet
{
    public const string Platform = "Windows";
    private readonly SortedDictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    /// <summary>The sample: the two boot templates, the script bundle, a lobby bundle with a label text and one data file.</summary>
    public static ContentSet Sample(string label) => new ContentSet()
        .Bundle("ui/patch.assetbundle", w => w.Add("Assets/Resources/UI/Patch/Patch.prefab", AssetKind.Template, Utf8(BootTemplates.LoadingScreen)))
        .Bundle("ui/uinoticetip.assetbundle", w => w.Add("Assets/Resources/UI/UINoticeTip/UINoticeTip.prefab", AssetKind.Template, Utf8(BootTemplates.NoticeDialog)))
        .Bundle("luascripts.assetbundle", w => w.Add("Assets/Resources/LuaScripts/Kelp/HotfixMain.lua.txt", AssetKind.Text, Utf8(BootTemplates.HotfixMain)))
        .Bundle("assetsmap_bytes.assetbundle", w => w.Add("Assets/Resources/AssetsMap.bytes", AssetKind.Text, Utf8("lobby.assetbundle|Lobby/label.txt\n")))
        .Bundle("lobby.assetbundle", w => w.Add("Assets/Resources/Lobby/label.txt", AssetKind.Text, Utf8(label)))
        .File("config/settings.bytes", Utf8("settings"));

    public IReadOnlyDictionary<string, byte[]> Files => _files;

    /// <summary>Sizes in the list; a file not named here gets its size in whole kilobytes, rounded up.</summary>
    public Dictionary<string, int> ListedSizes { get; } = [];

    /// <summary>Extra raw lines appended to the patch list, for rows the tool would never write.</summary>
    public List<string> ExtraRows { get; } = [];

    public string AppVersion { get; set; } = "32";

    /// <summary>The record's version name; by default derived from the list, so equal lists name equal versions.</summary>
    public string? VersionLabel { get; set; }
    public string AppDownloadUrl { get; set; } = "http://example.invalid/app";

    /// <summary>The publisher's key; when set, <see cref="Publish"/> writes the release's signature file too.</summary>
    public ECDsa? SigningKey { get; set; }

    public ContentSet Bundle(string name, Action<BundleWriter> fill)
    {
        var writer = new BundleWriter(name);
        fill(writer);
        _files[name] = writer.ToBytes();
        return this;
    }

    public ContentSet File(string name, byte[] bytes)
    {
        _files[name] = bytes;
        return this;
    }

    public ContentSet Clone()
    {
        var copy = new ContentSet { AppVersion = AppVersion, AppDownloadUrl = AppDownloadUrl, VersionLabel = VersionLabel, SigningKey = SigningKey };
        foreach (var (name, bytes) in _files) copy._files[name] = bytes;
        foreach (var (name, size) in ListedSizes) copy.ListedSizes[name] = size;
        copy.ExtraRows.AddRange(ExtraRows);
        return copy;
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public string PatchList()
    {
        var text = new StringBuilder();
        foreach (var (name, bytes) in _files)
        {
            var size = ListedSizes.TryGetValue(name, out var listed) ? listed : (bytes.Length + 1023) / 1024;
            text.Append(name).Append('|').Append(Md5(bytes)).Append('|').Append(size).Append('\n');
        }
        foreach (var row in ExtraRows) text.Append(row).Append('\n');
        return text.ToString();
    }

    public string PatchListServerName() => Md5(Utf8(PatchList())) + "!MD5File.bytes";

    public AppVersion Record(string resourceBase) => new()
    {
        version = VersionLabel ?? "content-" + Md5(Utf8(PatchList()))[..8],
        app_version = AppVersion,
        app_download_url = AppDownloadUrl,
        res_download_url = resourceBase,
        md5file = PatchListServerName(),
    };

    public static string VersionText(AppVersion record) => JsonRecord.ToJson(record);

    public static string VersionServerName(string versionText) => GameUtility.MD5FileByContent(versionText) + "!version.txt";

    /// <summary>The app package's bundle directory: every file, the list and the record.</summary>
    public void WritePackage(string packagePath, string resourceBase)
    {
        var folder = Path.Combine(packagePath, "AssetBundles");
        foreach (var (name, bytes) in _files) Write(Path.Combine(folder, name), bytes);
        Write(Path.Combine(folder, "MD5File.bytes"), Utf8(PatchList()));
        Write(Path.Combine(folder, "version.txt"), Utf8(VersionText(Record(resourceBase))));
    }

    /// <summary>Publishes this version on a server folder; answers the version file's server name.</summary>
    public string Publish(string serverRoot, string resourceBase)
    {
        var folder = Path.Combine(serverRoot, "tavo", "AssetsBundle", Platform);
        foreach (var (name, bytes) in _files)
        {
            var slash = name.LastIndexOf('/');
            var serverName = slash < 0 ? Md5(bytes) + "!" + name : name[..slash] + "/" + Md5(bytes) + "!" + name[(slash + 1)..];
            Write(Path.Combine(folder, serverName), bytes);
        }
        Write(Path.Combine(folder, PatchListServerName()), Utf8(PatchList()));
        var versionText = VersionText(Record(resourceBase));
        var versionName = VersionServerName(versionText);
        Write(Path.Combine(folder, versionName), Utf8(versionText));
        if (SigningKey is not null)
            Write(Path.Combine(folder, versionName + ReleaseSignature.Suffix), Utf8(ReleaseSignature.Sign(SigningKey, Record(resourceBase), Utf8(PatchList()))));
        return versionName;
    }

    public static string ServerFileName(string name, byte[] bytes)
    {
        var slash = name.LastIndexOf('/');
        return slash < 0 ? Md5(bytes) + "!" + name : name[..slash] + "/" + Md5(bytes) + "!" + name[(slash + 1)..];
    }

    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, bytes);
    }

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
