namespace Vellmoor.Engine.Skeletons;

/// <summary>The skeleton data asset kind: ".skeleton" files with their atlas and page images.</summary>
[AssetImporter]
public sealed class SkeletonDataImporter : IAssetImporter
{
    /// <summary>The kind's code in bundle indexes.</summary>
    public const AssetKind SkeletonDataKind = (AssetKind)42;

    public AssetKind Kind => SkeletonDataKind;
    public IReadOnlyList<string> Extensions { get; } = [".skeleton"];
    public Type AssetType => typeof(SkeletonDataAsset);

    public Asset Import(AssetImport file) => SkeletonDataAsset.Read(file);
}
