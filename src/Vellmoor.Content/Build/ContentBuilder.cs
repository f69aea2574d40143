/*
 * Runs a build in one pass: Build lists the files, Assign shares them out between bundles and
 * data, and Validate reads them into memory, where the later steps find their bytes. Bundles come
 * first because the manifest needs their hashes; the patch list needs the MD5 of every file before
 * it, and the version record needs the patch list's MD5. The package folder is filled first, then
 * copied to the server folder under names that carry the MD5, and a signature is added last if a
 * key is given. An optional cache spares checks and bundle writing, but each output file is still
 * written to the staging folder.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Content;

/// <summary>
/// Turns a content folder into bundles, the asset map, the manifest, the patch list and the version file,
/// laid out as the package folder ("package/AssetBundles") and the server folder ("server/tavo/AssetsBundle/&lt;Platform&gt;").
/// Everything is checked before the first file is written.
/// </summary>
internal sealed class ContentBuilder(BuildOptions options, TextWriter progress, BuildCache? cache = null)
{
    /// <summary>
    /// Also the package path the map is listed under, which is why Assign refuses a content file of
    /// that path.
    /// </summary>
    public const string AssetMapName = "AssetsMap.bytes";
    public const string ManifestBundleName = "AssetBundles";
    public const string ManifestAssetName = "AssetBundleManifest";
    public const string PatchListName = "MD5File.bytes";
    public const string VersionFileName = "version.txt";
    public const string CurrentMarkerName = "current.txt";
    public const string ServerBundleFolder = "tavo/AssetsBundle";

    /// <summary>
    /// Writes no byte order mark. MD5s are taken from GetBytes, so a mark in the written file would
    /// make them wrong.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>
    /// Files keep the ordinal path order of Enumerate; both the digest and the bundle's content
    /// follow it.
    /// </summary>
    private sealed record Bundle(string Name, string Variant, List<ContentFile> Files);

    public static string PackageBundleDirectory(string root) => Path.Combine(root, "package", "AssetBundles");
    /// <summary>
    /// Spells out the folders of ServerBundleFolder again, so the two must change together.
    /// </summary>
    public static string ServerPlatformDirectory(string root, string platform) => Path.Combine(root, "server", "tavo", "AssetsBundle", platform);

    /// <summary>Builds into the staging folder (which must be empty or absent); throws <see cref="BuildFailedException"/> on bad content.</summary>
    public BuildResult Build(string stagingFolder)
    {
        var resources = Path.Combine(options.ContentFolder, "Resources");
        if (!Directory.Exists(resources)) throw new BuildFailedException($"{options.ContentFolder}: no Resources folder in the content folder");
        var rules = BundleRules.Read(options.ContentFolder, resources);
        var files = Enumerate(resources, rules);
        var (bundles, data) = Assign(files, rules);
        // The last step that looks for problems in the content; output folders are made only after
        // it.
        var contents = Validate(resources, files);

        var packageDir = PackageBundleDirectory(stagingFolder);
        Directory.CreateDirectory(packageDir);
        var built = new List<BuiltFile>();
        var assetMap = new StringBuilder();
        // Maps each package path to its bundle's name. Assign puts a file into one bundle only, so
        // no key comes twice; data files are absent, and so is any row for them in the asset map.
        var bundleOf = bundles.SelectMany(b => b.Files.Select(f => (f.PackagePath, b.Name))).ToDictionary(p => p.PackagePath, p => p.Name, StringComparer.Ordinal);
        foreach (var (path, name) in bundleOf.OrderBy(p => p.Key, StringComparer.Ordinal)) assetMap.Append(name).Append('|').Append(path).Append('\n');

        var manifestEntries = new List<BundleManifestEntry>();
        var step = 0;
        // The two extra steps are the asset map and the manifest: 5 bundles count up to 7. Data
        // files are written without a step.
        var steps = bundles.Count + 2;
        var rebuilt = new List<string>();
        foreach (var bundle in bundles)
        {
            var digest = DigestOf(bundle, contents);
            byte[] bytes = [];
            // False without a cache, on a changed digest, or when the kept file cannot be read;
            // each case leads to a fresh bundle below.
            var reused = cache is not null && cache.TryBundle(bundle.Name, digest, out bytes);
            if (!reused)
            {
                var writer = new BundleWriter(bundle.Name);
                foreach (var file in bundle.Files)
                {
                    var kind = AssetCodec.KindOf(file.PackagePath);
                    writer.Add(file.AssetsPath, kind, contents[file.PackagePath], kind == AssetKind.Texture ? BundleCompression.None : BundleCompression.Deflate);
                }
                bytes = writer.ToBytes();
                cache?.KeepBundle(bundle.Name, digest, bytes);
                rebuilt.Add(bundle.Name);
            }
            var written = WriteFile(packageDir, bundle.Name, bytes);
            built.Add(written);
            // Dependencies are worked out for reused bundles too: a rule change can move a
            // referenced asset to another bundle while this bundle's own digest stays the same.
            // The hash comes from the MD5 of the finished bytes, turned back from hex.
            manifestEntries.Add(new BundleManifestEntry(bundle.Name, BundleManifest.HashOf(Convert.FromHexString(written.Md5)), DependenciesOf(bundle, contents, bundleOf), bundle.Variant));
            progress.WriteLine($"[{++step,3}/{steps}] {bundle.Name}: {bundle.Files.Count} assets, {written.SizeKilobytes} KB{(reused ? " (unchanged)" : "")}");
        }

        var mapBundleName = AssetBundleUtility.AssetBundlePathToAssetBundleName(AssetBundleUtility.PackagePathToAssetsPath(AssetMapName))!;
        var mapWriter = new BundleWriter(mapBundleName);
        mapWriter.Add(AssetBundleUtility.PackagePathToAssetsPath(AssetMapName), AssetKind.Text, Utf8.GetBytes(assetMap.ToString()), BundleCompression.Deflate);
        // The map's bundle and the manifest's own bundle go into the patch list but get no
        // manifest entry.
        built.Add(WriteFile(packageDir, mapBundleName, mapWriter.ToBytes()));
        progress.WriteLine($"[{++step,3}/{steps}] {mapBundleName}: the asset map, {bundleOf.Count} assets");

        var manifestWriter = new BundleWriter(ManifestBundleName);
        manifestWriter.AddManifest(ManifestAssetName, new BundleManifest(manifestEntries));
        built.Add(WriteFile(packageDir, ManifestBundleName, manifestWriter.ToBytes()));
        progress.WriteLine($"[{++step,3}/{steps}] {ManifestBundleName}: the bundle manifest");

        foreach (var file in data) built.Add(WriteFile(packageDir, file.PackagePath, contents[file.PackagePath]));

        // Ordinal order makes the patch list, and with it the default version name, independent of
        // the order in which files were written.
        built.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        // A row holds name, MD5 and size in whole kilobytes, so a file of 1500 bytes is listed
        // with 2.
        var patchList = string.Concat(built.Select(f => f.PatchListRow + "\n"));
        var patchListMd5 = Md5Hex(Utf8.GetBytes(patchList));
        var record = new VersionRecord
        {
            version = options.Version ?? patchListMd5,
            app_version = options.AppVersion,
            app_download_url = options.AppDownloadUrl,
            res_download_url = options.ResDownloadUrl ?? BuildOptions.DefaultResDownloadUrl,
            md5file = patchListMd5 + "!" + PatchListName,
        };
        var versionText = record.ToJson();
        // Neither this file nor the version file is in the patch list: the list cannot hold its
        // own MD5, and the version file is made from that MD5.
        File.WriteAllText(Path.Combine(packageDir, PatchListName), patchList, Utf8);
        File.WriteAllText(Path.Combine(packageDir, VersionFileName), versionText, Utf8);

        // The bundle count includes the asset map's bundle but not the manifest's; the asset count
        // adds data files to the bundled assets.
        var result = new BuildResult(built, bundles.Count + 1, bundleOf.Count + data.Count, record.version, versionText,
            Md5Hex(Utf8.GetBytes(versionText)) + "!" + VersionFileName, record.md5file) { RebuiltBundles = rebuilt };
        var serverDir = ServerPlatformDirectory(stagingFolder, options.Platform);
        WriteServerLayout(packageDir, serverDir, result);
        // Must follow WriteServerLayout, which creates the folder the signature goes to. The
        // signed bytes are encoded from the same text as the patch list file.
        if (options.SigningKeyPath is { } keyPath) result = Sign(keyPath, record, Utf8.GetBytes(patchList), serverDir, result);
        return result;
    }

    /// <summary>Writes the release's signature beside its version file.</summary>
    private BuildResult Sign(string keyPath, VersionRecord record, byte[] patchList, string serverDir, BuildResult result)
    {
        using var key = SigningKey.Load(keyPath, out var warning);
        if (warning is not null) progress.WriteLine("warning: " + warning);
        // Repeats the five values of the version record, so a field added there has to be copied
        // here as well.
        var signed = new AppVersion
        {
            version = record.version, app_version = record.app_version, app_download_url = record.app_download_url,
            res_download_url = record.res_download_url, md5file = record.md5file,
        };
        var name = ReleaseSignature.FileNameFor(signed);
        File.WriteAllText(Path.Combine(serverDir, name), ReleaseSignature.Sign(key, signed, patchList), Utf8);
        progress.WriteLine($"signed with key {SigningKey.KeyId(key)}: {name}");
        // The record is copied, not changed, so the caller has to go on with the returned one.
        return result with { SignatureServerName = name };
    }

    private static void WriteServerLayout(string packageDir, string serverDir, BuildResult result)
    {
        Directory.CreateDirectory(serverDir);
        foreach (var file in result.Files)
        {
            // The MD5 goes before the file name, not the folders: "ui/login.assetbundle" becomes
            // "ui/<md5>!login.assetbundle".
            var target = Path.Combine(serverDir, file.ServerName);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Copies without overwriting, so a leftover target makes the build throw; this is why
            // the staging folder must start empty.
            File.Copy(Path.Combine(packageDir, file.Name), target);
        }
        File.Copy(Path.Combine(packageDir, PatchListName), Path.Combine(serverDir, result.PatchListServerName));
        File.Copy(Path.Combine(packageDir, VersionFileName), Path.Combine(serverDir, result.VersionServerName));
        // Written after the files it leads to: it names the version file, whose md5file names the
        // patch list.
        File.WriteAllText(Path.Combine(serverDir, CurrentMarkerName), result.VersionServerName, Utf8);
    }

    /// <summary>
    /// The file system promises no order, so the sort is what gives equal content equal bundles and
    /// digests on each run.
    /// </summary>
    private static List<ContentFile> Enumerate(string resources, BundleRules rules) =>
        [.. Directory.EnumerateFiles(resources, "*", SearchOption.AllDirectories)
            .Select(full => new ContentFile(Path.GetRelativePath(resources, full).Replace('\\', '/'), full))
            .Where(f => !rules.IsExcluded(f.PackagePath))
            .OrderBy(f => f.PackagePath, StringComparer.Ordinal)];

    /// <summary>
    /// Data is tested before the bundle rules, so a path covered by both is written as a loose
    /// file. Problems are collected over all files and thrown together at the end.
    /// </summary>
    private static (List<Bundle> Bundles, List<ContentFile> Data) Assign(List<ContentFile> files, BundleRules rules)
    {
        var problems = new List<string>();
        var bundles = new SortedDictionary<string, Bundle>(StringComparer.Ordinal);
        var data = new List<ContentFile>();
        var mapBundle = AssetBundleUtility.AssetBundlePathToAssetBundleName(AssetBundleUtility.PackagePathToAssetsPath(AssetMapName));
        foreach (var file in files)
        {
            if (file.PackagePath == AssetMapName) { problems.Add($"{file.PackagePath}: the build makes this file; remove it from Resources"); continue; }
            if (rules.IsData(file.PackagePath)) { data.Add(file); continue; }
            var (bundlePath, variant) = rules.BundleOf(file.PackagePath);
            var name = AssetBundleUtility.AssetBundlePathToAssetBundleName(AssetBundleUtility.PackagePathToAssetsPath(bundlePath))!;
            if (name == mapBundle) { problems.Add($"{file.PackagePath}: its bundle would be named {name}, the asset map's bundle"); continue; }
            // The first file of a bundle sets its variant. Files from different rules can meet
            // under one name, and then their variants must agree.
            if (!bundles.TryGetValue(name, out var bundle)) bundles[name] = bundle = new Bundle(name, variant, []);
            else if (bundle.Variant != variant) problems.Add($"{file.PackagePath}: bundle {name} is given two variants, \"{bundle.Variant}\" and \"{variant}\"");
            bundle.Files.Add(file);
        }
        var reserved = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { PatchListName, VersionFileName, ManifestBundleName };
        foreach (var file in data)
            if (reserved.Contains(file.PackagePath) || bundles.ContainsKey(file.PackagePath.ToLowerInvariant()))
                problems.Add($"{file.PackagePath}: a data file may not share its name with a file the build makes");
        if (problems.Count > 0) throw new BuildFailedException(problems);
        return ([.. bundles.Values], data);
    }

    /// <summary>
    /// Returns the bytes of every file by package path, data files included. Building from these
    /// and not from a second read means that an edit during the build cannot slip in unchecked.
    /// </summary>
    private Dictionary<string, byte[]> Validate(string resources, List<ContentFile> files)
    {
        progress.WriteLine($"checking {files.Count} files");
        var contents = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var problems = new List<string>();
        using var validator = new ContentValidator(resources);
        foreach (var file in files)
        {
            var bytes = File.ReadAllBytes(file.FullPath);
            contents[file.PackagePath] = bytes;
            // Templates and scenes name other files, which may have gone: they are checked every time.
            var md5 = Md5Hex(bytes);
            var standalone = AssetCodec.KindOf(file.PackagePath) is not (AssetKind.Template or AssetKind.Scene);
            // The path counts as well as the MD5, because the asset's kind is taken from the path.
            // Only files that passed are remembered, so a bad file is reported again on each
            // build.
            if (standalone && cache is not null && cache.WasChecked(file.PackagePath, md5)) continue;
            var problem = validator.Check(file, bytes);
            if (problem is not null) problems.Add(problem);
            else if (standalone) cache?.KeepChecked(file.PackagePath, md5);
        }
        if (problems.Count > 0) throw new BuildFailedException(problems);
        return contents;
    }

    /// <summary>
    /// Takes in the name, the variant, and each file's path and MD5. Adding, removing, renaming or
    /// editing a file therefore changes the digest, even when a rename leaves the bytes alone.
    /// </summary>
    private static string DigestOf(Bundle bundle, Dictionary<string, byte[]> contents)
    {
        var text = new StringBuilder(bundle.Name).Append('|').Append(bundle.Variant).Append('\n');
        foreach (var file in bundle.Files) text.Append(file.AssetsPath).Append('|').Append(Md5Hex(contents[file.PackagePath])).Append('\n');
        return Md5Hex(Utf8.GetBytes(text.ToString()));
    }

    /// <summary>The other bundles holding assets that the bundle's templates and scenes refer to.</summary>
    private static string[] DependenciesOf(Bundle bundle, Dictionary<string, byte[]> contents, Dictionary<string, string> bundleOf)
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in bundle.Files)
        {
            if (AssetCodec.KindOf(file.PackagePath) is not (AssetKind.Template or AssetKind.Scene)) continue;
            using var doc = JsonDocument.Parse(contents[file.PackagePath], new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            foreach (var reference in AssetReferences(doc.RootElement))
                if (bundleOf.TryGetValue(reference, out var other) && other != bundle.Name) found.Add(other);
        }
        return [.. found];
    }

    /// <summary>
    /// Walks the whole tree, so {"icon":{"asset":"UI/a.png"},"parts":[{"asset":"UI/b.png"}]} gives
    /// both paths. Results come lazily from the open document and must be used up before it is
    /// disposed, as DependenciesOf does.
    /// </summary>
    private static IEnumerable<string> AssetReferences(JsonElement element)
    {
        if (element.ValueKind == JsonValueKind.Object)
        {
            if (element.TryGetProperty("asset", out var path) && path.ValueKind == JsonValueKind.String) yield return path.GetString()!;
            foreach (var member in element.EnumerateObject())
                foreach (var found in AssetReferences(member.Value)) yield return found;
        }
        else if (element.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in element.EnumerateArray())
                foreach (var found in AssetReferences(item)) yield return found;
        }
    }

    private static BuiltFile WriteFile(string directory, string name, byte[] bytes)
    {
        var path = Path.Combine(directory, name);
        // Names may hold folders, as in "ui/login.assetbundle", which may not exist yet.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return new BuiltFile(name, Md5Hex(bytes), bytes.Length);
    }

    /// <summary>
    /// Lowercase hex of 32 digits. The text goes into server names, the patch list and the cache's
    /// keys, so its form must stay the same throughout.
    /// </summary>
    public static string Md5Hex(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));
}
