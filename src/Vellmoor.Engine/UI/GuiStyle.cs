namespace Vellmoor.Engine;

/// <summary>How an immediate-mode label looks.</summary>
public sealed class GuiStyle
{
    public int FontSize = 14;
    public Color TextColor = Color.White;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public Font? Font;
}
