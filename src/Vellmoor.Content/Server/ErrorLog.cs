using System.Globalization;
using System.Net;
using System.Text;

namespace Vellmoor.Content;

/// <summary>
/// "errors.log": one report a line, "&lt;UTC time&gt; &lt;client address&gt; &lt;report, escaped&gt;", each report cut to
/// a size limit, the file rotated ("errors.log.1", ".2", ...) before it would grow past its cap, so the reports
/// of a flood take at most (kept files + 1) × cap of disk and a report can never forge a line of its own.
/// </summary>
internal sealed class ErrorLog(string path, long maxReportBytes, long maxFileBytes, int keptFiles)
{
    private static readonly UTF8Encoding Utf8 = new(false);
    private readonly SemaphoreSlim _lock = new(1, 1);

    /// <summary>Appends one report; false when it had to be cut to the size limit.</summary>
    public async Task<bool> Append(string report, IPAddress? client, DateTime utcNow)
    {
        var kept = LogText.CutToUtf8(report, maxReportBytes, out var cut);
        var line = new StringBuilder()
            .Append(utcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)).Append(' ')
            .Append(client?.ToString() ?? "-").Append(' ')
            .Append(LogText.Escape(kept));
        if (cut) line.Append(" [cut: ").Append(Utf8.GetByteCount(report)).Append(" bytes in all]");
        var bytes = Utf8.GetBytes(line.Append('\n').ToString());

        await _lock.WaitAsync();
        try
        {
            var size = File.Exists(path) ? new FileInfo(path).Length : 0;
            if (size > 0 && size + bytes.Length > maxFileBytes) Rotate();
            await using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            await file.WriteAsync(bytes);
        }
        finally
        {
            _lock.Release();
        }
        return !cut;
    }

    private void Rotate()
    {
        if (keptFiles <= 0)
        {
            File.Delete(path);
            return;
        }
        File.Delete($"{path}.{keptFiles}");
        for (var i = keptFiles - 1; i >= 1; i--)
            if (File.Exists($"{path}.{i}")) File.Move($"{path}.{i}", $"{path}.{i + 1}");
        File.Move(path, path + ".1");
    }
}
