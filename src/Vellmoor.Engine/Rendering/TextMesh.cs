namespace Vellmoor.Engine;

/// <summary>Text placed in the scene rather than on a canvas; scripts set what it shows.</summary>
public sealed class TextMesh : Behaviour
{
    public string Text = "";
    public Font? Font;
    public int FontSize = 28;
    public float CharacterSize = 1;
    public Color Color = Color.White;
    public TextAnchor Anchor = TextAnchor.UpperLeft;
}
