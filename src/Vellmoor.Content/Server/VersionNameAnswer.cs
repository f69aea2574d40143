namespace Vellmoor.Content;

/// <summary>The answer to a version-name request, written with its members in this order.</summary>
internal sealed class VersionNameAnswer
{
    public bool ok = true;
    public string version = "";
    public string url = "";
    public int minimumVer;
    public int permissionsVer;
}
