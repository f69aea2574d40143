using Vellmoor.Engine;

/// <summary>
/// The web view that scripts put on a scene object, with listener bookkeeping: each kind of event keeps the functions
/// subscribed through it, in order, so a script can take all of one kind off again without keeping them. Two helpers
/// serve pages that talk to the game: one argument of a message, and a fresh identifier.
/// </summary>
[LuaExposed]
public sealed class CustomWebView : WebView
{
    private readonly List<WebViewPageStarted> pageStartedList = [];
    private readonly List<WebViewPageFinished> pageFinishedList = [];
    private readonly List<WebViewPageErrorReceived> pageErrReceivedList = [];
    private readonly List<WebViewMessageReceived> messageReceivedList = [];
    private readonly List<WebViewShouldClose> shouldCloseList = [];
    private readonly List<WebViewKeyCodeReceived> keyCodeReceivedList = [];
    private readonly List<WebViewOrientationChanged> orientationChangedList = [];

    public void AddPageStartedListener(WebViewPageStarted action) => Add(pageStartedList, action, a => OnPageStarted += a);
    public void AddPageFinishedListener(WebViewPageFinished action) => Add(pageFinishedList, action, a => OnPageFinished += a);
    public void AddPageErrReceivedListener(WebViewPageErrorReceived action) => Add(pageErrReceivedList, action, a => OnPageErrorReceived += a);
    public void AddMessageReceivedListener(WebViewMessageReceived action) => Add(messageReceivedList, action, a => OnMessageReceived += a);
    public void AddShouldCloseListener(WebViewShouldClose action) => Add(shouldCloseList, action, a => OnShouldClose += a);
    public void AddKeyCodeReceivedListener(WebViewKeyCodeReceived action) => Add(keyCodeReceivedList, action, a => OnKeyCodeReceived += a);
    public void AddOrientationChangedListener(WebViewOrientationChanged action) => Add(orientationChangedList, action, a => OnOrientationChanged += a);

    public void RemoveAllStartedListener() => RemoveAll(pageStartedList, a => OnPageStarted -= a);
    public void RemoveAllPageFinishedListener() => RemoveAll(pageFinishedList, a => OnPageFinished -= a);
    public void RemoveAllPageErrReceivedListener() => RemoveAll(pageErrReceivedList, a => OnPageErrorReceived -= a);
    public void RemoveAllMessageReceivedListener() => RemoveAll(messageReceivedList, a => OnMessageReceived -= a);
    public void RemoveAllShouldCloseListener() => RemoveAll(shouldCloseList, a => OnShouldClose -= a);
    public void RemoveAllKeyCodeReceivedListener() => RemoveAll(keyCodeReceivedList, a => OnKeyCodeReceived -= a);
    public void RemoveAllOrientationChangedListener() => RemoveAll(orientationChangedList, a => OnOrientationChanged -= a);

    /// <summary>The value stored under <paramref name="key"/> in the message's arguments; a key it lacks is an error.</summary>
    public string GetValueByKey(WebViewMessage message, string key)
    {
        ArgumentNullException.ThrowIfNull(message);
        ArgumentNullException.ThrowIfNull(key);
        return message.Args.TryGetValue(key, out var value)
            ? value
            : throw new KeyNotFoundException($"the message {message.RawMessage} has no argument '{key}'");
    }

    /// <summary>A new random identifier as 32 lower-case hexadecimal digits.</summary>
    public string GenUUID() => Guid.NewGuid().ToString("N");

    private static void Add<T>(List<T> list, T action, Action<T> subscribe) where T : Delegate
    {
        subscribe(action);
        list.Add(action);
    }

    // One unsubscription per entry, in order; one that fails stops here and the list keeps every entry, those
    // already taken off included, as the error tells the script its bookkeeping and the view's disagree.
    private static void RemoveAll<T>(List<T> list, Action<T> unsubscribe) where T : Delegate
    {
        foreach (var action in list) unsubscribe(action);
        list.Clear();
    }
}
