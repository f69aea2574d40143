using System.Diagnostics;

namespace Vellmoor.Content;

/// <summary>
/// Live reload for script authors: watches content folders and, shortly after the last save, publishes them into a
/// served folder as a new version, rebuilding only the bundles whose files changed. A build problem is reported with
/// its file and line and leaves the last good version served. Several folders make one content folder, later ones
/// laid over earlier ones (the app's own server lays the sample update over the sample content).
/// </summary>
internal sealed class ContentWatcher : IDisposable
{
    // Editors write a file in more than one step; one publish follows the last of them.
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(150);

    private readonly IReadOnlyList<string> _sources;
    private readonly string _servedFolder;
    private readonly string[] _publishOptions;
    private readonly Action<string> _report;
    private readonly BuildCache _cache = new();
    private readonly List<FileSystemWatcher> _watchers = [];
    private readonly Timer _timer;
    private readonly object _gate = new();
    private bool _building;
    private bool _again;
    private bool _disposed;

    /// <param name="publishOptions">Options of the publish: the address clients download from, a signing key.</param>
    /// <param name="report">Hears each line worth showing: what was rebuilt and published, or the problems.</param>
    public ContentWatcher(IReadOnlyList<string> sources, string servedFolder, string[] publishOptions, Action<string> report)
    {
        _sources = [.. sources.Select(Path.GetFullPath)];
        _servedFolder = Path.GetFullPath(servedFolder);
        _publishOptions = publishOptions;
        _report = report;
        _timer = new Timer(_ => Publish(), null, Timeout.Infinite, Timeout.Infinite);
    }

    /// <summary>Runs after each publish, whatever its outcome, on the publishing thread.</summary>
    public Action? AfterPublish { get; init; }

    /// <summary>The number of publishes that succeeded; the first one (at start) included.</summary>
    public int Published { get; private set; }

    /// <summary>Publishes once (which also fills the cache) and then watches.</summary>
    public void Start()
    {
        lock (_gate)
        {
            if (_disposed) return;
        }
        foreach (var source in _sources)
        {
            var watcher = new FileSystemWatcher(source) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size };
            watcher.Changed += OnChange;
            watcher.Created += OnChange;
            watcher.Deleted += OnChange;
            watcher.Renamed += OnChange;
            watcher.Error += (_, e) => { _report("watch error: " + e.GetException().Message + "; publishing again"); Soon(); };
            watcher.EnableRaisingEvents = true;
            _watchers.Add(watcher);
        }
        Publish();
    }

    private void OnChange(object sender, FileSystemEventArgs e)
    {
        // Hidden files (editor swap files, ".git") are no content.
        if (Path.GetFileName(e.FullPath).StartsWith('.')) return;
        Soon();
    }

    private void Soon()
    {
        lock (_gate)
        {
            if (!_disposed) _timer.Change(Settle, Timeout.InfiniteTimeSpan);
        }
    }

    private void Publish()
    {
        lock (_gate)
        {
            if (_disposed) return;
            if (_building)
            {
                _again = true;
                return;
            }
            _building = true;
        }
        try { PublishOnce(); }
        finally
        {
            bool again;
            lock (_gate)
            {
                _building = false;
                again = _again;
                _again = false;
            }
            if (again) Soon();
        }
    }

    private void PublishOnce()
    {
        var clock = Stopwatch.StartNew();
        var staging = _sources.Count == 1 ? null : Compose();
        try
        {
            var output = new StringWriter();
            var errors = new StringWriter();
            BuildResult? result = null;
            var code = PublishCommand.Run([staging ?? _sources[0], _servedFolder, .. _publishOptions], output, errors, _cache, r => result = r);
            if (code != 0 || result is null)
            {
                foreach (var line in errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)) _report(line.TrimEnd());
                _report("kept the last good version");
                return;
            }
            Published++;
            var rebuilt = result.RebuiltBundles.Count == 0 ? "nothing rebuilt" : "rebuilt " + string.Join(", ", result.RebuiltBundles);
            _report($"{rebuilt}; published version {result.VersionName} in {clock.ElapsedMilliseconds} ms");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _report("could not publish: " + e.Message + "; kept the last good version");
        }
        finally
        {
            if (staging is not null) TryDelete(staging);
            AfterPublish?.Invoke();
        }
    }

    /// <summary>One content folder made of the sources, later files replacing earlier ones of the same path.</summary>
    private string Compose()
    {
        var staging = Path.Combine(Path.GetTempPath(), "vellmoor-watch-" + Guid.NewGuid().ToString("N"));
        foreach (var source in _sources)
        {
            foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(source, file);
                if (relative.Split(Path.DirectorySeparatorChar).Any(part => part.StartsWith('.'))) continue;
                var target = Path.Combine(staging, relative);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target, overwrite: true);
            }
        }
        return staging;
    }

    private static void TryDelete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        lock (_gate) _disposed = true;
        foreach (var watcher in _watchers) watcher.Dispose();
        _timer.Dispose();
        _cache.Dispose();
    }
}
