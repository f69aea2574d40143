namespace Vellmoor.Content;

/// <summary>One file below content/Resources: its package path ("UI/Login/bg.png") and where it lies on disk.</summary>
internal sealed record ContentFile(string PackagePath, string FullPath)
{
    public string AssetsPath => "Assets/Resources/" + PackagePath;
}
