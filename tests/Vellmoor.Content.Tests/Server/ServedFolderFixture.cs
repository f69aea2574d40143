/*
 * Creates a folder of its own for each test, filled with a version file, a bundle and a secret
 * text, and deletes it on Dispose. Folder gives the paths inside Root, and Write adds or replaces
 * files of the Windows platform.
 */
namespace Vellmoor.Content.Tests.Server;

/// <summary>A temporary served folder with one version file, one bundle in a sub-folder and a secret beside the bundles.</summary>
public sealed class ServedFolderFixture : IDisposable
{
    public const string VersionName = "0123456789abcdef0123456789abcdef!version.txt";
    public const string BundlePath = "ui/fedcba9876543210fedcba9876543210!patch.assetbundle";
    public const string SecretText = "do-not-serve-this";

    public ServedFolderFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "vellmoor-served-" + Guid.NewGuid().ToString("N"));
        Folder = new ServedFolder(Root);
        // This creates the root and the platform folder on the way, which Write and the bundle
        // below need.
        Directory.CreateDirectory(Path.Combine(Platform, "ui"));
        Write(VersionName, "{\"version\":\"1\"}");
        Bundle = new byte[100_000];
        // The fixed seed gives the same bytes in each run.
        new Random(5).NextBytes(Bundle);
        File.WriteAllBytes(Path.Combine(Platform, BundlePath), Bundle);
        File.WriteAllText(Path.Combine(Root, "secret.txt"), SecretText);
    }

    public string Root { get; }
    public ServedFolder Folder { get; }
    public string Platform => Folder.PlatformDirectory("Windows");
    public byte[] Bundle { get; }

    public string Write(string nameInPlatform, string text)
    {
        var path = Path.Combine(Platform, nameInPlatform);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed, so the folder is then left
        // behind.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
