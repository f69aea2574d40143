using System.Diagnostics;

namespace Vellmoor.Content;

/// <summary>Copies a stream to a response, no faster than a given number of bytes per second.</summary>
internal static class ThrottledCopy
{
    public static async Task CopyAsync(Stream source, Stream target, long bytesPerSecond, CancellationToken token)
    {
        if (bytesPerSecond <= 0)
        {
            await source.CopyToAsync(target, token);
            return;
        }
        // Chunks of about a tenth of a second keep the progress of a slow answer smooth.
        var buffer = new byte[(int)Math.Clamp(bytesPerSecond / 10, 1, 64 * 1024)];
        var clock = Stopwatch.StartNew();
        long sent = 0;
        int read;
        while ((read = await source.ReadAsync(buffer, token)) > 0)
        {
            await target.WriteAsync(buffer.AsMemory(0, read), token);
            await target.FlushAsync(token);
            sent += read;
            var due = TimeSpan.FromSeconds((double)sent / bytesPerSecond) - clock.Elapsed;
            if (due > TimeSpan.Zero) await Task.Delay(due, token);
        }
    }
}
