namespace Vellmoor.Engine;

/// <summary>The screen turned between landscape and portrait while a web view was open.</summary>
public delegate void WebViewOrientationChanged(WebView webView, ScreenOrientation orientation);
