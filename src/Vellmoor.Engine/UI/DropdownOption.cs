namespace Vellmoor.Engine;

/// <summary>One choice of a drop-down: its text and, optionally, an image.</summary>
public sealed class DropdownOption(string text = "", Sprite? image = null)
{
    public string Text { get; set; } = text;
    public Sprite? Image { get; set; } = image;
}
