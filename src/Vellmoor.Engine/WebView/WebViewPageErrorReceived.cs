namespace Vellmoor.Engine;

/// <summary>A web view's page could not be loaded: the browser's network error number and name, or -1 when there is no browser.</summary>
public delegate void WebViewPageErrorReceived(WebView webView, int errorCode, string errorMessage);
