namespace Vellmoor.Engine;

/// <summary>The main frame of a web view began loading <paramref name="url"/>.</summary>
public delegate void WebViewPageStarted(WebView webView, string url);
