using Vellmoor.Engine;

namespace Vento_Framework;

/// <summary>How a file download ended.</summary>
[LuaExposed]
public enum DownloadStatus
{
    Done = 0,
    Failed = 1,
}
