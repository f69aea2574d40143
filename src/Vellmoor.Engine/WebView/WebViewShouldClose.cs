namespace Vellmoor.Engine;

/// <summary>The player asked to close a web view (Escape or its close button); false keeps it open.</summary>
public delegate bool WebViewShouldClose(WebView webView);
