/*
 * Arguments nested in VersionNameCmdModel's args; both start empty, not null.
 */
namespace Vento_Framework;

[Serializable]
public sealed class VersionNameArgsModel
{
    public string platform = "";
    public string gameid = "";
}
