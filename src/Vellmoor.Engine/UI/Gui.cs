/*
 * Draws text straight through the running runtime's UI renderer, keeping no state between calls.
 */
namespace Vellmoor.Engine;

/// <summary>Immediate-mode drawing for <c>OnGUI</c>: rectangles are in window pixels, origin top-left.</summary>
public static class Gui
{
    public static void Label(Rect rect, string text) => Label(rect, text, new GuiStyle());

    public static void Label(Rect rect, string text, GuiStyle style)
    {
        var ui = Runtime.IsRunning ? Runtime.Current.Ui : null;
        // Calls outside a UI frame draw nothing and raise no error.
        if (ui is null || !ui.InFrame) return;
        var font = style.Font ?? ui.DefaultFont;
        if (font is null || font.IsDestroyed) return;
        // A font size of zero or less is drawn as 1.
        TextLayout.Draw(ui.Renderer, font, text, rect, Math.Max(1, style.FontSize), style.Alignment, wrap: true, 1, style.TextColor);
    }
}
