namespace Vellmoor.Engine;

/// <summary>A web view's page finished loading, with the HTTP status of its document (a 404 page is a finished page).</summary>
public delegate void WebViewPageFinished(WebView webView, int statusCode, string url);
