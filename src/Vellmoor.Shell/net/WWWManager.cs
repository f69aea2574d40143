using System.Collections;
using Vellmoor.Engine;

namespace Vento_Framework;

/// <summary>
/// The process-wide download service: each download is a routine on this object that reports through its callback.
/// Several may run at once; <see cref="GetProcess"/> follows the one started last of each kind.
/// </summary>
[LuaExposed]
public sealed partial class WWWManager : Behaviour
{
    private static WWWManager? _instance;
    private WebRequest? webRequest;
    private WebLoader? wwwDownload;
    private WebFileBatch? fileBatch;

    public static WWWManager Instance => GameUtility.GetInstance(ref _instance, "_WWWManager", true);

    /// <summary>Fetches into memory after <paramref name="delay"/> seconds; the response is released when <paramref name="done"/> returns.</summary>
    public void Download(string url, Action<WebLoader?>? done, float delay)
    {
        StartRoutine(DownloadRoutine(url, done ?? (_ => { }), delay, WebLimits.Default));
    }

    /// <summary><see cref="Download"/> within the given bounds (time-outs, body size, redirects).</summary>
    internal void Download(string url, Action<WebLoader?>? done, float delay, WebLimits limits)
    {
        StartRoutine(DownloadRoutine(url, done ?? (_ => { }), delay, limits));
    }

    /// <summary>Fetches and writes the body to <paramref name="path"/> below the data folder; <paramref name="delay"/> has no effect.</summary>
    public void BackgroupDownload(string url, string path, Action<DownloadStatus>? done, float delay)
    {
        // A script may write only inside the data folder.
        path = ScriptFileGate.WhenScript(path, write: true)!;
        StartRoutine(FileRoutine(url, path, null, WebLimits.Default, done ?? (_ => { }), atomic: false));
    }

    /// <summary>
    /// The update's form of <see cref="BackgroupDownload"/>: the body must have the given MD5, and it replaces the old
    /// file only through a temporary file and a rename, so a wrong or partial body never takes the old file's place.
    /// </summary>
    internal void DownloadVerified(string url, string path, string? expectedMd5, WebLimits limits, Action<DownloadStatus>? done)
    {
        StartRoutine(FileRoutine(url, path, expectedMd5, limits, done ?? (_ => { }), atomic: true));
    }

    /// <summary>
    /// Streams many files at once into their own paths, hashing each as it arrives; see <see cref="WebFileBatch"/>.
    /// <see cref="GetProcess"/> follows the batch's first running file while no other download runs.
    /// </summary>
    internal WebFileBatch DownloadFiles(IEnumerable<WebFileBatchItem> items, int inFlight, int attempts, WebLimits limits,
        Action<WebFileBatchItem> completed, Action<WebFileBatchItem> failed, Action<WebFileBatchItem>? retrying = null,
        Action<WebFileBatchItem>? arrived = null)
    {
        fileBatch?.Dispose();
        fileBatch = new WebFileBatch(items, inFlight, attempts, limits, completed, failed, retrying, arrived);
        return fileBatch;
    }

    /// <summary>The batch started last, while it lasts.</summary>
    internal WebFileBatch? FileBatch => fileBatch;

    protected override void OnDestroy() => fileBatch?.Dispose();

    /// <summary>Progress of the in-memory download started last, else of the file download started last, else 0.</summary>
    public float GetProcess()
    {
        if (wwwDownload is not null) return wwwDownload.Progress;
        if (webRequest is not null) return webRequest.DownloadProgress;
        if (fileBatch?.Running is [var first, ..]) return first.Progress;
        return 0f;
    }

    private IEnumerator DownloadRoutine(string url, Action<WebLoader?> done, float delay, WebLimits limits)
    {
        // Scripts read pictures (avatars, banners) from these, so a picture body is decoded off the main thread;
        // the loader and its pixels go when the callback returns. With no delay the request goes out at once: the
        // routine still waits its step before it looks, but the network is not left idle meanwhile.
        var early = delay <= 0 ? WebLoader.GetTexture(url, limits) : null;
        yield return Wait.Seconds(delay);
        var loader = early ?? WebLoader.GetTexture(url, limits);
        wwwDownload = loader;
        yield return loader;
        wwwDownload = null;
        try
        {
            if (string.IsNullOrEmpty(loader.Error) && loader.IsDone)
            {
                done(loader);
            }
            else
            {
                Log.Info(string.Format("{0}：{1}", url, loader.Error));
                done(null);
            }
        }
        finally
        {
            loader.Dispose();
        }
    }

    private IEnumerator FileRoutine(string url, string path, string? expectedMd5, WebLimits limits, Action<DownloadStatus> done, bool atomic)
    {
        using var request = WebRequest.Get(url);
        request.Limits = limits;
        webRequest = request;
        yield return request.Send();
        webRequest = null;
        if (request.IsNetworkError || request.ResponseCode != 200)
        {
            Log.Info(FailureText(request));
            Log.Info("download url = " + url);
            Log.Info("response code : " + request.ResponseCode);
            done(DownloadStatus.Failed);
            yield break;
        }
        var bytes = request.DownloadedBytes;
        var target = GameUtility.CombineToPlexaPath(App.DataPath, path);
        done((atomic ? Write(target, bytes, expectedMd5, url) : GameUtility.SafeWriteAllBytes(target, bytes)) ? DownloadStatus.Done : DownloadStatus.Failed);
    }

    /// <summary>The request's error text; for an answer that is no error to HTTP (a redirect not followed), its status.</summary>
    internal static string FailureText(WebRequest request) =>
        !string.IsNullOrEmpty(request.Error) ? request.Error
        : request.ResponseCode is >= 300 and < 400 ? $"HTTP {request.ResponseCode}: a redirect, which is not followed here"
        : $"HTTP {request.ResponseCode}";

    private static bool Write(string target, byte[] bytes, string? expectedMd5, string url)
    {
        if (expectedMd5 is not null && !PatchFileNames.Md5Matches(expectedMd5, bytes))
        {
            Log.Error(string.Format("download md5 mismatch, kept the old file! url = {0}, expected md5 = {1}", url, expectedMd5));
            return false;
        }
        return AtomicFile.WriteAllBytes(target, bytes);
    }
}
