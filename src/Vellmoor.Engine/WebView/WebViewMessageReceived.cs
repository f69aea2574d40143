namespace Vellmoor.Engine;

/// <summary>A page sent the app a message through a link or navigation to the app's own scheme.</summary>
public delegate void WebViewMessageReceived(WebView webView, WebViewMessage message);
