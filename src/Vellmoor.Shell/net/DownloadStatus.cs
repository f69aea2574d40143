namespace Vento_Framework;

/// <summary>How a file download ended.</summary>
public enum DownloadStatus
{
    Done = 0,
    Failed = 1,
}
