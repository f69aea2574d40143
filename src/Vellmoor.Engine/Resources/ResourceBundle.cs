namespace Vellmoor.Engine;

/// <summary>
/// A loaded bundle file. Opening reads only the index; each asset is read and decoded when first loaded
/// and then kept until the bundle is unloaded.
/// </summary>
public sealed class ResourceBundle : IAssetResolver
{
    private const string AssetsRoot = "Assets/Resources/";

    private readonly BundleRegistry _registry;
    private readonly long _dataStart;
    private readonly (long Length, DateTime WrittenUtc) _fileStamp;
    private readonly IReadOnlyList<BundleIndexEntry> _entries;
    private readonly Dictionary<string, BundleIndexEntry> _byPath = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, BundleIndexEntry> _byFileName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<BundleIndexEntry, Asset> _loaded = [];
    private readonly byte[]? _memory;

    private ResourceBundle(BundleRegistry registry, string filePath, BundleFormat.Index index, (long, DateTime) fileStamp, byte[]? memory = null)
    {
        _memory = memory;
        _registry = registry;
        FilePath = filePath;
        Name = index.BundleName;
        _dataStart = index.DataStart;
        _entries = index.Entries;
        _fileStamp = fileStamp;
        foreach (var entry in _entries)
        {
            _byPath.TryAdd(entry.AssetsPath, entry);
            var fileName = Path.GetFileName(entry.AssetsPath);
            _byFileName.TryAdd(fileName, entry);
            _byFileName.TryAdd(Path.GetFileNameWithoutExtension(fileName), entry);
        }
    }

    /// <summary>The name the bundle was built under, such as "ui/patch.assetbundle".</summary>
    public string Name { get; }
    public string FilePath { get; }
    public bool IsUnloaded { get; private set; }

    /// <summary>The assets paths of every asset in the bundle, in index order.</summary>
    public string[] AllAssetNames => [.. _entries.Select(e => e.AssetsPath)];

    /// <summary>
    /// Asked for asset references (by package path) that a template or scene of a bundle makes to assets outside
    /// its own bundle, before the other loaded bundles and then the built-in resources; the shell sets it to its
    /// own lookup through the asset map.
    /// </summary>
    public static Func<string, Type, Asset?>? AssetLookup
    {
        get => BundleRegistry.Current.AssetLookup;
        set => BundleRegistry.Current.AssetLookup = value;
    }

    public static ResourceBundle[] GetAllLoadedAssetBundles() => [.. BundleRegistry.Current.Loaded];

    /// <summary>Opens a bundle file; a missing, truncated or foreign file, or a bundle name already loaded, gives null and an error line.</summary>
    public static ResourceBundle? LoadFromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var registry = BundleRegistry.Current;
        BundleFormat.Index index;
        (long, DateTime) stamp;
        try
        {
            using var stream = OpenRead(path);
            index = BundleFormat.ReadIndex(stream);
            stamp = (stream.Length, File.GetLastWriteTimeUtc(path));
        }
        catch (InvalidDataException e)
        {
            Log.Error($"The AssetBundle '{path}' could not be loaded: {e.Message}.");
            return null;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException || path.Length == 0)
        {
            Log.Error($"Unable to open archive file: {path}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Unable to open archive file: {path} ({e.Message})");
            return null;
        }
        if (registry.Find(index.BundleName) is not null)
        {
            Log.Error($"The AssetBundle '{path}' can't be loaded because another AssetBundle with the same files is already loaded.");
            return null;
        }
        var bundle = new ResourceBundle(registry, Path.GetFullPath(path), index, stamp);
        registry.Add(bundle);
        return bundle;
    }

    /// <summary>
    /// Opens a bundle held in memory (a downloaded one); <paramref name="source"/> names it in messages. Malformed bytes
    /// or a bundle name already loaded give null and an error line.
    /// </summary>
    public static ResourceBundle? LoadFromMemory(byte[] bytes, string source = "memory")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var registry = BundleRegistry.Current;
        BundleFormat.Index index;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            index = BundleFormat.ReadIndex(stream);
        }
        catch (InvalidDataException e)
        {
            Log.Error($"The AssetBundle '{source}' could not be loaded: {e.Message}.");
            return null;
        }
        if (registry.Find(index.BundleName) is not null)
        {
            Log.Error($"The AssetBundle '{source}' can't be loaded because another AssetBundle with the same files is already loaded.");
            return null;
        }
        var bundle = new ResourceBundle(registry, source, index, (bytes.LongLength, default), bytes);
        registry.Add(bundle);
        return bundle;
    }

    public bool Contains(string name) => FindEntry(name) is not null;

    /// <summary>
    /// Loads an asset by its assets path ("Assets/Resources/UI/Common/icon.png", any case) or by its file name,
    /// with or without extension. Asking for a <see cref="Sprite"/> of a texture gives the texture's sprite.
    /// </summary>
    public Asset? LoadAsset(string name, Type type)
    {
        if (!Usable()) return null;
        var entry = FindEntry(name);
        if (entry is null) return null;
        var asset = LoadEntry(entry);
        return asset is null ? null : Select(asset, entry, type);
    }

    public Asset? LoadAsset(string name) => LoadAsset(name, typeof(Asset));

    public T? LoadAsset<T>(string name) where T : Asset => (T?)LoadAsset(name, typeof(T));

    /// <summary>The asset and the objects inside it (a texture and its sprite); empty when there is none.</summary>
    public Asset[] LoadAssetWithSubAssets(string name, Type? type = null)
    {
        if (!Usable()) return [];
        var entry = FindEntry(name);
        if (entry is null) return [];
        var asset = LoadEntry(entry);
        if (asset is null) return [];
        // A manifest has no importer and no views: it is its own only asset.
        Asset[] all = entry.Kind == AssetKind.Manifest
            ? [asset]
            : [asset, .. AssetKinds.ImporterOf(entry.Kind) is var importer ? importer.ViewTypes.Select(t => importer.View(asset, t)).OfType<Asset>() : []];
        return type is null ? all : [.. all.Where(type.IsInstanceOfType)];
    }

    /// <summary>
    /// Reads the asset's bytes off the main thread, and decodes them there too when the kind allows it (images);
    /// other kinds decode on the main thread. Finishes at once when there is nothing to read.
    /// </summary>
    public AssetRequest LoadAssetAsync(string name, Type type)
    {
        var request = new AssetRequest();
        var entry = Usable() ? FindEntry(name) : null;
        if (entry is null)
        {
            request.Finish(null);
            return request;
        }
        if (_loaded.TryGetValue(entry, out var cached))
        {
            request.Finish(Select(cached, entry, type));
            return request;
        }
        var mainThread = _registry.Runtime.MainThread;
        Task.Run(() =>
        {
            byte[]? bytes = null;
            Asset? decoded = null;
            Exception? error = null;
            try
            {
                bytes = ReadBytes(entry);
                if (entry.Kind != AssetKind.Manifest && AssetKinds.ImporterOf(entry.Kind).ImportsOnAnyThread) decoded = Decode(entry, bytes);
            }
            catch (Exception e) { error = e; }
            mainThread.Post(() => request.Finish(FinishAsync(entry, type, bytes, decoded, error)));
        });
        return request;
    }

    public AssetRequest LoadAssetAsync<T>(string name) where T : Asset => LoadAssetAsync(name, typeof(T));

    /// <summary>Unloads the bundle; with true every asset loaded from it is destroyed as well.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        _registry.Remove(this);
        // A texture's sprite goes with it.
        if (unloadAllLoadedObjects)
            foreach (var asset in _loaded.Values) asset.Destroy();
        _loaded.Clear();
    }

    Asset? IAssetResolver.LoadAsset(string packagePath, Type type)
    {
        var assetsPath = AssetsRoot + packagePath;
        if (!IsUnloaded && _byPath.ContainsKey(assetsPath)) return LoadAsset(assetsPath, type);
        var viaLookup = _registry.AssetLookup?.Invoke(packagePath, type);
        if (viaLookup is not null) return viaLookup;
        foreach (var other in _registry.Loaded)
            if (other != this && other._byPath.ContainsKey(assetsPath)) return other.LoadAsset(assetsPath, type);
        return _registry.Runtime.Builtin.Load(packagePath, type);
    }

    Shader? IAssetResolver.FindShader(string name) => _registry.Runtime.Shaders.Find(name);

    /// <summary>Every shader of the bundle, loaded (for the shader registry).</summary>
    internal IEnumerable<Shader> LoadShaders() =>
        IsUnloaded ? [] : _entries.Where(e => e.Kind == AssetKind.Shader).Select(LoadEntry).OfType<Shader>().ToArray();

    /// <summary>A scene entry by assets path or by file name without extension.</summary>
    internal SceneAsset? FindScene(string sceneName)
    {
        if (IsUnloaded) return null;
        var entry = _entries.FirstOrDefault(e => e.Kind == AssetKind.Scene
            && (string.Equals(e.AssetsPath, sceneName, StringComparison.OrdinalIgnoreCase) || Path.GetFileNameWithoutExtension(e.AssetsPath) == sceneName));
        return entry is null ? null : LoadEntry(entry) as SceneAsset;
    }

    public override string ToString() => Name;

    private bool Usable()
    {
        if (!IsUnloaded) return true;
        Log.Error($"The AssetBundle '{Name}' has been unloaded; nothing can be loaded from it.");
        return false;
    }

    private BundleIndexEntry? FindEntry(string name) =>
        _byPath.GetValueOrDefault(name) ?? _byFileName.GetValueOrDefault(name);

    private Asset? LoadEntry(BundleIndexEntry entry)
    {
        if (_loaded.TryGetValue(entry, out var cached)) return cached;
        byte[] bytes;
        try { bytes = ReadBytes(entry); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            ReportUnreadable(entry, e);
            return null;
        }
        return DecodeAndKeep(entry, bytes);
    }

    private Asset? FinishAsync(BundleIndexEntry entry, Type type, byte[]? bytes, Asset? decoded, Exception? error)
    {
        if (IsUnloaded || _loaded.TryGetValue(entry, out _))
        {
            // Unloaded meanwhile, or loaded by another call first: the worker's copy is not kept.
            decoded?.Destroy();
            return IsUnloaded ? null : Select(_loaded[entry], entry, type);
        }
        if (error is not null)
        {
            ReportUnreadable(entry, error);
            return null;
        }
        var asset = decoded is not null ? Keep(entry, decoded) : DecodeAndKeep(entry, bytes!);
        return asset is null ? null : Select(asset, entry, type);
    }

    private Asset? DecodeAndKeep(BundleIndexEntry entry, byte[] bytes)
    {
        try { return Keep(entry, Decode(entry, bytes)); }
        catch (Exception e)
        {
            ReportUnreadable(entry, e);
            return null;
        }
    }

    private Asset Keep(BundleIndexEntry entry, Asset asset) => _loaded[entry] = asset;

    private Asset Decode(BundleIndexEntry entry, byte[] bytes)
    {
        // Decoding errors name the file by its package path, as the built-in resources do.
        var file = entry.AssetsPath.StartsWith(AssetsRoot, StringComparison.OrdinalIgnoreCase) ? entry.AssetsPath[AssetsRoot.Length..] : entry.AssetsPath;
        if (entry.Kind != AssetKind.Manifest) return AssetKinds.Import(entry.Kind, new AssetImport(file, bytes, this));
        var manifest = BundleManifest.FromJson(bytes);
        manifest.Name = Path.GetFileNameWithoutExtension(file);
        return manifest;
    }

    private void ReportUnreadable(BundleIndexEntry entry, Exception e) =>
        Log.Error($"The asset '{entry.AssetsPath}' of the AssetBundle '{Name}' could not be loaded: {e.Message}");

    private static Asset? Select(Asset asset, BundleIndexEntry entry, Type type) =>
        entry.Kind == AssetKind.Manifest
            ? (type.IsInstanceOfType(asset) ? asset : null)
            : AssetKinds.As(asset, entry.Kind, type);

    private byte[] ReadBytes(BundleIndexEntry entry)
    {
        if (_memory is not null)
        {
            using var memory = new MemoryStream(_memory, writable: false);
            return BundleFormat.ReadEntry(memory, _dataStart, entry);
        }
        using var stream = OpenRead(FilePath);
        if (stream.Length != _fileStamp.Length || File.GetLastWriteTimeUtc(FilePath) != _fileStamp.WrittenUtc)
            throw new InvalidDataException("the bundle file has changed since the bundle was loaded");
        return BundleFormat.ReadEntry(stream, _dataStart, entry);
    }

    // Others may replace a file in the data folder while it is open here (the update downloads over it).
    private static FileStream OpenRead(string path) =>
        new(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1, FileOptions.None);
}
