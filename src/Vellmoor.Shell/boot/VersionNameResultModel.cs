namespace Vento_Framework;

/// <summary>The version server's answer: the server name of the current version file and where it lies.</summary>
[Serializable]
public sealed class VersionNameResultModel
{
    public bool ok;
    public string? version;
    public string? url;
    public int minimumVer;
    public int permissionsVer;
}
