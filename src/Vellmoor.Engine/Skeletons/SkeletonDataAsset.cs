namespace Vellmoor.Engine.Skeletons;

/// <summary>
/// A skeleton file with its atlas and the atlas's page textures, as bundles carry it (a ".skeleton" file naming its
/// ".atlas" beside it). Skeleton animations and graphics make their skeletons from it.
/// </summary>
public sealed class SkeletonDataAsset : Asset
{
    private readonly AnimationStateData _stateData;

    public SkeletonDataAsset(SkeletonData skeletonData, Atlas? atlas)
    {
        ArgumentNullException.ThrowIfNull(skeletonData);
        SkeletonData = skeletonData;
        Atlas = atlas;
        _stateData = new AnimationStateData(skeletonData);
        Name = skeletonData.Name;
    }

    public SkeletonData SkeletonData { get; }
    public Atlas? Atlas { get; }

    /// <summary>The atlas pages' textures, in page order.</summary>
    public IReadOnlyList<Texture2D> Textures => Atlas is null ? [] : [.. Atlas.Pages.Select(p => p.Texture).OfType<Texture2D>()];

    /// <summary>Seconds one animation mixes into the next unless a pair says otherwise.</summary>
    public float DefaultMix
    {
        get => _stateData.DefaultMix;
        set => _stateData.DefaultMix = value;
    }

    public SkeletonData GetSkeletonData(bool quiet = false)
    {
        ThrowIfDestroyed();
        return SkeletonData;
    }

    /// <summary>The mixes shared by every animation state made from this asset.</summary>
    public AnimationStateData GetAnimationStateData() => _stateData;

    /// <summary>Reads a skeleton file; its atlas and the atlas's pages are found by the loader, relative to the files that name them.</summary>
    public static SkeletonDataAsset Read(AssetImport file)
    {
        var json = new TextAsset(file.Bytes).Text;
        var atlasName = SkeletonJson.AtlasOf(json, file.PackagePath)
            ?? throw new InvalidDataException($"{file.PackagePath}: skeleton.atlas: names no atlas file");
        var atlasPath = Beside(file.PackagePath, atlasName);
        var atlasText = file.Resolver.LoadAsset(atlasPath, typeof(TextAsset)) as TextAsset
            ?? throw new InvalidDataException($"{file.PackagePath}: skeleton.atlas: no atlas at \"{atlasPath}\"");
        var atlas = Atlas.Read(atlasText.Text, atlasPath);
        foreach (var page in atlas.Pages)
        {
            var pagePath = Beside(atlasPath, page.Name);
            page.Texture = file.Resolver.LoadAsset(pagePath, typeof(Texture2D)) as Texture2D
                ?? throw new InvalidDataException($"{atlasPath}: page {page.Name}: no image at \"{pagePath}\"");
        }
        atlas.CheckBounds(atlasPath);
        return new SkeletonDataAsset(SkeletonJson.Read(json, file.PackagePath, atlas), atlas);
    }

    internal static string Beside(string packagePath, string name)
    {
        var slash = packagePath.LastIndexOf('/');
        var folder = slash < 0 ? "" : packagePath[..(slash + 1)];
        var parts = new List<string>();
        foreach (var part in (folder + name).Split('/'))
        {
            if (part is "" or ".") continue;
            if (part == "..")
            {
                if (parts.Count == 0) throw new InvalidDataException($"{packagePath}: \"{name}\" leads outside the resources");
                parts.RemoveAt(parts.Count - 1);
                continue;
            }
            parts.Add(part);
        }
        return string.Join('/', parts);
    }
}
