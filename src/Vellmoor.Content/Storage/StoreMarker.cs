using System.Text.RegularExpressions;

namespace Vellmoor.Content;

/// <summary>
/// The current version as an object store's marker names it, read again after a few seconds at most, so that any
/// number of version services answer the same version soon after a publish without asking the store every time.
/// </summary>
internal sealed partial class StoreMarker(ObjectStore store, string platform, TimeSpan cacheFor, Action<string>? fault = null)
{
    private readonly object _gate = new();
    private readonly System.Diagnostics.Stopwatch _clock = new();
    private string? _current;

    /// <summary>The marker's version file name; the last good one while the store cannot be read; none before any.</summary>
    public string? Current()
    {
        lock (_gate)
        {
            if (_clock.IsRunning && _clock.Elapsed < cacheFor) return _current;
            try
            {
                var text = store.ReadTextAsync($"{ContentBuilder.ServerBundleFolder}/{platform}/{ContentBuilder.CurrentMarkerName}").GetAwaiter().GetResult()?.Trim();
                if (text is not null && VersionFileName().IsMatch(text)) _current = text;
                else fault?.Invoke($"the store's marker is {(text is null ? "missing" : "not a version file name")}; answering {_current ?? "nothing"}");
            }
            catch (Exception e) when (e is Amazon.Runtime.AmazonClientException or HttpRequestException or IOException)
            {
                fault?.Invoke($"the store cannot be read ({e.Message}); answering {_current ?? "nothing"}");
            }
            _clock.Restart();
            return _current;
        }
    }

    [GeneratedRegex("^[0-9a-f]{32}!version\\.txt$")]
    private static partial Regex VersionFileName();
}
