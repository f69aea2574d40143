using System.Numerics;
using Vellmoor.Engine;

namespace Vento_Framework;

/// <summary>
/// The one look of every dialog the player meets (the desktop SDK sheets, the notice dialog built in code): a cream
/// panel with a gold rim, a brown title over a gold rule, green primary and cream secondary buttons, the same
/// spacing, and a short open and close. The sample's notice template uses the same art and values.
/// </summary>
public static class DialogStyle
{
    public const string PanelSprite = "UI/Common/panel.sprite";
    public const string PrimarySprite = "UI/Common/button_primary.sprite";
    public const string SecondarySprite = "UI/Common/button_secondary.sprite";

    public static readonly Color Dim = new(0, 0, 0, 0.6f);
    public static readonly Color TitleColor = Hex(0x6E3A16);
    public static readonly Color BodyColor = Hex(0x4A3020);
    public static readonly Color QuietColor = Hex(0x8A6A4A);
    public static readonly Color ErrorColor = Hex(0xC0392B);
    public static readonly Color RuleColor = new(0.84f, 0.64f, 0.24f, 0.6f);
    public static readonly Color PrimaryLabel = Color.White;
    public static readonly Color SecondaryLabel = TitleColor;
    // Flat stand-ins for when the art is not at hand (a package without the built-in pictures).
    public static readonly Color PanelFlat = Hex(0xFAEFD9);
    public static readonly Color PrimaryFlat = Hex(0x2FAE52);
    public static readonly Color SecondaryFlat = Hex(0xF3E2C0);

    public const int TitleSize = 32;
    public const int BodySize = 24;
    public const int ButtonLabelSize = 28;
    /// <summary>From the panel's top edge to the title's centre, and to the rule under it.</summary>
    public const float TitleTop = 46, RuleTop = 80;
    /// <summary>From the panel's bottom edge to the centre of its answer buttons.</summary>
    public const float ButtonsBottom = 58;
    public static readonly Vector2 ButtonSize = new(220, 70);
    /// <summary>The distance between the centres of two answer buttons side by side.</summary>
    public const float ButtonSpacing = 280;

    /// <summary>Seconds the dialog takes to open or to close, and the scale it grows from.</summary>
    public const float TransitionSeconds = 0.16f;
    public const float StartScale = 0.92f;

    public static void StylePanel(Image image) => Style(image, PanelSprite, PanelFlat);

    public static void StyleButton(Image image, Text? label, bool primary)
    {
        Style(image, primary ? PrimarySprite : SecondarySprite, primary ? PrimaryFlat : SecondaryFlat);
        if (label is null) return;
        label.Color = primary ? PrimaryLabel : SecondaryLabel;
        label.FontSize = ButtonLabelSize;
    }

    public static void StyleTitle(Text title)
    {
        title.Color = TitleColor;
        title.FontSize = TitleSize;
        title.Alignment = TextAnchor.MiddleCenter;
    }

    private static void Style(Image image, string sprite, Color flat)
    {
        var art = Runtime.Current.Builtin.Load<Sprite>(sprite);
        if (art is null)
        {
            image.Sprite = null;
            image.Color = flat;
            return;
        }
        image.Sprite = art;
        image.Type = ImageType.Sliced;
        image.Color = Color.White;
    }

    private static Color Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);
}
