namespace Vellmoor.Engine;

/// <summary>
/// The asset kinds and their importers: the one registry the built-in resources, bundles, the scene reader and the
/// content tool use. The engine's kinds are there from the start; <see cref="Register"/> adds another.
/// </summary>
public static class AssetKinds
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, IAssetImporter> ByExtension = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<AssetKind, IAssetImporter> ByKind = [];
    private static IAssetImporter[] _importers = [];

    static AssetKinds()
    {
        Register(new TextImporter());
        Register(new TextureImporter());
        Register(new FontImporter());
        Register(new SceneDataImporter(AssetKind.Template, ".prefab"));
        Register(new SceneDataImporter(AssetKind.Scene, ".scene"));
        Register(new ShaderImporter());
        Register(new MaterialImporter());
        Register(new MeshImporter());
        Register(new SpriteImporter());
        Register(new AudioImporter());
        AppDomain.CurrentDomain.AssemblyLoad += (_, e) => RegisterMarked(e.LoadedAssembly);
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies()) RegisterMarked(assembly);
    }

    /// <summary>Registers the importers an assembly marks with <see cref="AssetImporterAttribute"/>; only assemblies built on the engine are searched.</summary>
    public static void RegisterMarked(System.Reflection.Assembly assembly)
    {
        var engine = typeof(AssetKinds).Assembly;
        if (assembly != engine && !assembly.GetReferencedAssemblies().Any(a => a.Name == engine.GetName().Name)) return;
        foreach (var type in MarkedTypes.Of(assembly, typeof(AssetImporterAttribute)))
        {
            if (type.IsAbstract || !typeof(IAssetImporter).IsAssignableFrom(type) || type.GetCustomAttributes(typeof(AssetImporterAttribute), false).Length == 0) continue;
            // Found while an assembly loads, where throwing would take the loading code down: a conflict is logged instead.
            if (type.GetConstructor(Type.EmptyTypes) is null)
            {
                Log.Error($"the importer {type.FullName} needs a constructor without arguments to register itself");
                continue;
            }
            var importer = (IAssetImporter)Activator.CreateInstance(type)!;
            lock (Gate)
            {
                // The same type registered again (an assembly seen twice) is no conflict.
                if (ByKind.TryGetValue(importer.Kind, out var held) && held.GetType() == type) continue;
            }
            try { Register(importer); }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException) { Log.Error(e.Message); }
        }
    }

    public static IReadOnlyList<IAssetImporter> Importers => _importers;

    /// <summary>
    /// Adds a kind: its code and file extensions must be free. Registering the same importer again does nothing.
    /// Throws <see cref="InvalidOperationException"/> naming the importer that holds a taken code or extension.
    /// </summary>
    public static void Register(IAssetImporter importer)
    {
        ArgumentNullException.ThrowIfNull(importer);
        lock (Gate)
        {
            if (ByKind.TryGetValue(importer.Kind, out var holder))
            {
                if (holder == importer) return;
                throw new InvalidOperationException($"asset kind {(byte)importer.Kind} of {importer.GetType().Name} is already taken by {holder.GetType().Name} ({holder.Kind})");
            }
            if (importer.Kind == AssetKind.Manifest) throw new InvalidOperationException($"asset kind {(byte)AssetKind.Manifest} is the bundle manifest's");
            if (importer.Extensions.Count == 0) throw new ArgumentException($"{importer.GetType().Name} names no file extension", nameof(importer));
            foreach (var extension in importer.Extensions)
            {
                if (extension.Length < 2 || extension[0] != '.') throw new ArgumentException($"{importer.GetType().Name}: \"{extension}\" is no file extension (\".name\")", nameof(importer));
                if (ByExtension.TryGetValue(extension, out var owner))
                    throw new InvalidOperationException($"the extension {extension} of {importer.GetType().Name} is already taken by {owner.GetType().Name} ({owner.Kind})");
            }
            foreach (var extension in importer.Extensions) ByExtension[extension] = importer;
            ByKind[importer.Kind] = importer;
            _importers = [.. _importers, importer];
        }
    }

    public static bool IsRegistered(AssetKind kind)
    {
        lock (Gate) return ByKind.ContainsKey(kind);
    }

    /// <summary>The kind of a file by its extension; any other file is text (bytes).</summary>
    public static AssetKind KindOf(string path)
    {
        lock (Gate) return ByExtension.TryGetValue(Path.GetExtension(path), out var importer) ? importer.Kind : AssetKind.Text;
    }

    public static IAssetImporter ImporterOf(AssetKind kind)
    {
        lock (Gate) return ByKind.TryGetValue(kind, out var importer) ? importer : throw new InvalidDataException($"unknown asset kind {(byte)kind}");
    }

    /// <summary>Imports a file of a kind and names the asset after the file (unless the kind keeps the name it declares).</summary>
    public static Asset Import(AssetKind kind, AssetImport file) => Named(ImporterOf(kind), ImporterOf(kind).Import(file), file.PackagePath);

    /// <summary>Imports a file on disk by its kind's importer, which may read it where it lies.</summary>
    public static Asset ImportFile(AssetKind kind, string path, string packagePath, IAssetResolver resolver) =>
        Named(ImporterOf(kind), ImporterOf(kind).ImportFile(path, packagePath, resolver), packagePath);

    private static Asset Named(IAssetImporter importer, Asset asset, string packagePath)
    {
        if (!importer.KeepsOwnName) asset.Name = Path.GetFileNameWithoutExtension(packagePath);
        return asset;
    }

    /// <summary>The asset as the type asked for: itself, a sub-asset, or null.</summary>
    public static Asset? As(Asset asset, AssetKind kind, Type type) =>
        type.IsInstanceOfType(asset) ? asset : ImporterOf(kind).View(asset, type);

    /// <summary>Whether a file of the kind makes an asset of the type itself.</summary>
    public static bool Makes(AssetKind kind, Type type) => type.IsAssignableFrom(ImporterOf(kind).AssetType);

    /// <summary>Whether a file of the kind makes an asset of the type, itself or as a sub-asset.</summary>
    public static bool Gives(AssetKind kind, Type type) => Makes(kind, type) || ImporterOf(kind).ViewTypes.Contains(type);
}
