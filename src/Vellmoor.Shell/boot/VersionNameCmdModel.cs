namespace Vento_Framework;

/// <summary>The version-name request sent to the version server.</summary>
[Serializable]
public sealed class VersionNameCmdModel
{
    public string cmd = "version";
    public VersionNameArgsModel args = new();
}
