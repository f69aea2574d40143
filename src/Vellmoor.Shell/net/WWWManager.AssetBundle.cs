using System.Collections;
using Vellmoor.Engine;

namespace Vento_Framework;

public sealed partial class WWWManager
{
    /// <summary>Fetches <paramref name="url"/> as a resource bundle; <paramref name="done"/> gets the loaded bundle, or null when the download or the bundle failed.</summary>
    public void GetAssetBundle(string url, Action<ResourceBundle?>? done)
    {
        StartRoutine(BundleRoutine(url, done ?? (_ => { })));
    }

    private IEnumerator BundleRoutine(string url, Action<ResourceBundle?> done)
    {
        using var request = WebRequest.Get(url);
        webRequest = request;
        yield return request.Send();
        webRequest = null;
        var failed = request.IsNetworkError || request.ResponseCode != 200;
        done(failed ? null : ResourceBundle.LoadFromMemory(request.DownloadedBytes, url));
    }
}
