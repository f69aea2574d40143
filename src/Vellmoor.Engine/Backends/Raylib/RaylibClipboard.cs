using Raylib_cs;

namespace Vellmoor.Engine;

/// <summary>The window system's clipboard, through raylib; needs the open window.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
