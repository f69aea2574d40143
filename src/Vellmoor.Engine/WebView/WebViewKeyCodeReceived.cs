namespace Vellmoor.Engine;

/// <summary>A key went down while a web view had the keyboard; the number is its <see cref="KeyCode"/>.</summary>
public delegate void WebViewKeyCodeReceived(WebView webView, int keyCode);
