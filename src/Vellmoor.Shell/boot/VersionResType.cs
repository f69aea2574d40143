using Vellmoor.Engine;

namespace Vento_Framework;

/// <summary>What the version check found.</summary>
[LuaExposed]
public enum VersionResType
{
    DownloadFail = 0,
    DownloadSuccess = 1,
    Different = 2,
    Unusual = 3,
}
