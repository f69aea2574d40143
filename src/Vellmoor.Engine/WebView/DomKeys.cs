namespace Vellmoor.Engine;

/// <summary>The page's names for the keys that do something besides typing text (text itself is inserted as typed).</summary>
internal sealed record DomKeys(string Key, string Code, int VirtualKey, string? Text = null)
{
    private static readonly Dictionary<int, DomKeys> ByKey = new()
    {
        [(int)KeyCode.Return] = new("Enter", "Enter", 13, "\r"),
        [(int)KeyCode.Tab] = new("Tab", "Tab", 9),
        [(int)KeyCode.Backspace] = new("Backspace", "Backspace", 8),
        [(int)KeyCode.Delete] = new("Delete", "Delete", 46),
        [(int)KeyCode.LeftArrow] = new("ArrowLeft", "ArrowLeft", 37),
        [(int)KeyCode.UpArrow] = new("ArrowUp", "ArrowUp", 38),
        [(int)KeyCode.RightArrow] = new("ArrowRight", "ArrowRight", 39),
        [(int)KeyCode.DownArrow] = new("ArrowDown", "ArrowDown", 40),
        [(int)KeyCode.Home] = new("Home", "Home", 36),
        [(int)KeyCode.End] = new("End", "End", 35),
        [(int)KeyCode.PageUp] = new("PageUp", "PageUp", 33),
        [(int)KeyCode.PageDown] = new("PageDown", "PageDown", 34),
    };

    public static DomKeys? For(int key) => ByKey.GetValueOrDefault(key);

    public object Down() => Text is null
        ? new { type = "rawKeyDown", key = Key, code = Code, windowsVirtualKeyCode = VirtualKey, nativeVirtualKeyCode = VirtualKey }
        : new { type = "keyDown", key = Key, code = Code, windowsVirtualKeyCode = VirtualKey, nativeVirtualKeyCode = VirtualKey, text = Text };

    public object Up() => new { type = "keyUp", key = Key, code = Code, windowsVirtualKeyCode = VirtualKey, nativeVirtualKeyCode = VirtualKey };
}
