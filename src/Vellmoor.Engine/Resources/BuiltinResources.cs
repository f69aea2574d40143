namespace Vellmoor.Engine;

/// <summary>
/// The built-in resources: a folder whose files are addressed by package path without extension
/// ("UI/Patch/Patch" for "UI/Patch/Patch.prefab"). Each file is decoded once and then shared.
/// </summary>
public sealed class BuiltinResources : IAssetResolver, ISceneProvider
{
    private readonly Dictionary<string, Asset> _loaded = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private Dictionary<string, string>? _scenes;
    private string[]? _shaderFiles;

    public BuiltinResources(string root) => Root = Path.GetFullPath(root);

    public string Root { get; }

    /// <summary>The running app's built-in resources, as scripts reach them.</summary>
    public static BuiltinResources Current => Runtime.Current.Builtin;

    public T? Load<T>(string path) where T : Asset => Load(path, typeof(T)) as T;

    /// <summary>Loads an asset of whatever kind the file is.</summary>
    public Asset? Load(string path) => Load(path, typeof(Asset));

    /// <summary>Loads by package path without extension (a path with its extension also works); null when missing.</summary>
    public Asset? Load(string path, Type type)
    {
        if (BuiltinMesh(path, type) is { } mesh) return mesh;
        var file = FindFile(path, type);
        return file is null ? null : LoadFile(file, type, bytes: null);
    }

    private Asset? LoadFile(string file, Type type, byte[]? bytes, Asset? decoded = null)
    {
        Asset asset;
        lock (_gate)
        {
            if (_loaded.TryGetValue(file, out var cached) && !cached.IsDestroyed) decoded?.Destroy();
            else
            {
                try { cached = decoded ?? (bytes is null ? AssetKinds.ImportFile(AssetKinds.KindOf(file), file, Relative(file), this) : Import(file, bytes)); }
                catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
                {
                    Log.Error($"could not load built-in resource {Relative(file)}: {e.Message}");
                    return null;
                }
                _loaded[file] = cached;
            }
            asset = cached;
        }
        return AssetKinds.As(asset, AssetKinds.KindOf(file), type);
    }

    private Asset Import(string file, byte[] bytes) => AssetKinds.Import(AssetKinds.KindOf(file), new AssetImport(Relative(file), bytes, this));

    private string Relative(string file) => Path.GetRelativePath(Root, file).Replace('\\', '/');

    /// <summary>
    /// Reads the file off the main thread, and decodes it there too when its kind allows it (images); other kinds
    /// decode on the main thread (they may look shaders up), at a later frame.
    /// </summary>
    public AssetRequest LoadAsync<T>(string path) where T : Asset
    {
        var request = new AssetRequest();
        var main = Runtime.Current.MainThread;
        Task.Run(() =>
        {
            string? file = null;
            byte[]? bytes = null;
            Asset? decoded = null;
            InvalidDataException? refused = null;
            try
            {
                if (BuiltinMesh(path, typeof(T)) is null && (file = FindFile(path, typeof(T))) is not null)
                {
                    bytes = File.ReadAllBytes(file);
                    if (AssetKinds.ImporterOf(AssetKinds.KindOf(file)).ImportsOnAnyThread)
                        try { decoded = Import(file, bytes); } catch (InvalidDataException e) { refused = e; }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { bytes = null; }
            main.Post(() =>
            {
                Asset? asset = null;
                try
                {
                    if (refused is not null) Log.Error($"could not load built-in resource {Relative(file!)}: {refused.Message}");
                    else asset = file is null ? Load(path, typeof(T)) : LoadFile(file, typeof(T), bytes, decoded);
                }
                catch (Exception e) { Log.Exception(e); }
                request.Finish(asset);
            });
        });
        return request;
    }

    /// <summary>The registry that materials loaded from here find their shaders in; the runtime sets it to its own.</summary>
    internal ShaderRegistry? Shaders { get; set; }

    Asset? IAssetResolver.LoadAsset(string packagePath, Type type) => Load(packagePath, type);

    Shader? IAssetResolver.FindShader(string name) => Shaders is { } shaders ? shaders.Find(name) : ShaderLookup.Find(name);

    /// <summary>Scenes are the ".scene" files anywhere below the root, found by file name.</summary>
    public SceneAsset? FindScene(string sceneName)
    {
        _scenes ??= Directory.Exists(Root)
            ? Directory.EnumerateFiles(Root, "*.scene", SearchOption.AllDirectories)
                .GroupBy(f => Path.GetFileNameWithoutExtension(f), StringComparer.Ordinal)
                .ToDictionary(g => g.Key, g => g.Order(StringComparer.Ordinal).First(), StringComparer.Ordinal)
            : [];
        return _scenes.TryGetValue(sceneName, out var file) ? Load(Path.GetRelativePath(Root, file), typeof(SceneAsset)) as SceneAsset : null;
    }

    private string? FindFile(string path, Type type)
    {
        if (path.Length == 0 || path.Contains("..") || Path.IsPathRooted(path)) return null;
        var full = Path.GetFullPath(Path.Combine(Root, path));
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        if (File.Exists(full)) return full;
        var folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder)) return null;
        var stem = Path.GetFileName(full);
        var candidates = Directory.EnumerateFiles(folder, stem + ".*")
            .Where(f => Path.GetFileNameWithoutExtension(f) == stem)
            .Order(StringComparer.Ordinal)
            .ToList();
        // A file that is the type wins over one that holds it (a ".sprite" over the texture of the same name).
        return candidates.FirstOrDefault(f => AssetKinds.Makes(AssetKinds.KindOf(f), type))
            ?? candidates.FirstOrDefault(f => AssetKinds.Gives(AssetKinds.KindOf(f), type));
    }

    /// <summary>The meshes every game has, at "Builtin/Quad", "Builtin/Plane" and "Builtin/Cube"; made once each.</summary>
    private Mesh? BuiltinMesh(string path, Type type)
    {
        if (!path.StartsWith(BuiltinMeshFolder, StringComparison.Ordinal) || !type.IsAssignableFrom(typeof(Mesh))) return null;
        Func<Mesh>? make = path[BuiltinMeshFolder.Length..] switch { "Quad" => Mesh.Quad, "Plane" => Mesh.Plane, "Cube" => Mesh.Cube, _ => null };
        if (make is null) return null;
        lock (_gate)
        {
            if (!_loaded.TryGetValue(path, out var mesh) || mesh.IsDestroyed) _loaded[path] = mesh = make();
            return (Mesh)mesh;
        }
    }

    public const string BuiltinMeshFolder = "Builtin/";

    /// <summary>Every ".shader" file below the root, loaded (for the shader registry).</summary>
    public IEnumerable<Shader> AllShaders()
    {
        _shaderFiles ??= Directory.Exists(Root) ? [.. Directory.EnumerateFiles(Root, "*.shader", SearchOption.AllDirectories).Order(StringComparer.Ordinal)] : [];
        return _shaderFiles.Select(f => Load(Path.GetRelativePath(Root, f), typeof(Shader))).OfType<Shader>().ToArray();
    }
}
