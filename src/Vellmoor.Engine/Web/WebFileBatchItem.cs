namespace Vellmoor.Engine;

/// <summary>One file of a <see cref="WebFileBatch"/>: where it comes from, where it goes, what it must hash to.</summary>
public sealed class WebFileBatchItem(string url, string filePath, string? expectedMd5, long maxBytes, object? tag = null)
{
    public enum Status { Waiting, Running, Done, Failed }

    public string Url { get; } = url;
    public string FilePath { get; } = filePath;
    public string? ExpectedMd5 { get; } = expectedMd5;
    /// <summary>A body longer than this fails while it streams.</summary>
    public long MaxBytes { get; } = maxBytes;
    /// <summary>The owner's record of the file.</summary>
    public object? Tag { get; } = tag;

    public Status State { get; internal set; }
    /// <summary>What went wrong on the last try; none after a success.</summary>
    public string? Failure { get; internal set; }
    public long ResponseCode { get; internal set; }
    /// <summary>The last try failed writing the file, not on the network.</summary>
    public bool FileError { get; internal set; }
    /// <summary>0..1 of the running try; 1 once done.</summary>
    public float Progress => State == Status.Done ? 1f : State == Status.Running ? Transfer?.Progress ?? 0f : 0f;

    internal int TriesLeft { get; set; }
    internal WebTransfer? Transfer { get; set; }
}
