using System.Numerics;
using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Desktop;

/// <summary>
/// The panel of an open sheet and the few UI pieces sheets are made of, in the dialogs' one look
/// (<see cref="DialogStyle"/>). Positions are canvas units from the panel's centre, y up; every piece is an
/// ordinary scene object with a rect transform.
/// </summary>
internal sealed class SheetPanel(SceneObject panel)
{
    public static readonly Color TitleColor = DialogStyle.TitleColor;
    public static readonly Color BodyColor = DialogStyle.BodyColor;
    public static readonly Color QuietColor = DialogStyle.QuietColor;
    public static readonly Color ErrorColor = DialogStyle.ErrorColor;

    public SceneObject Root { get; } = panel;

    public Text AddText(string name, string value, Vector2 centre, Vector2 size, int fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = Place(Root, name, centre, size).AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>The title and the gold rule under it.</summary>
    public Text AddTitle(string value)
    {
        var title = AddText("Title", value, new Vector2(0, Height / 2 - DialogStyle.TitleTop), new Vector2(Width - 80, 50), DialogStyle.TitleSize, TitleColor);
        var rule = Place(Root, "Rule", new Vector2(0, Height / 2 - DialogStyle.RuleTop), new Vector2(Width - 120, 2)).AddComponent<Image>();
        rule.Color = DialogStyle.RuleColor;
        rule.RaycastTarget = false;
        return title;
    }

    /// <summary>A button named after its label, so tests and people find it by what it says.</summary>
    public Button AddButton(string label, Vector2 centre, Action onClick, bool primary = false, Vector2? size = null)
    {
        var obj = Place(Root, label, centre, size ?? DialogStyle.ButtonSize);
        var image = obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        var text = Stretch(obj, "Label").AddComponent<Text>();
        text.Value = label;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        DialogStyle.StyleButton(image, text, primary);
        if (size is { } s && s.Y < 60) text.FontSize = 22;
        return button;
    }

    /// <summary>The y of the answer buttons' centres, at the panel's foot.</summary>
    public float AnswerY => -Height / 2 + DialogStyle.ButtonsBottom;

    /// <summary>The two answers of a sheet side by side at its foot: the refusal on the left, the primary answer on the right.</summary>
    public (Button Secondary, Button Primary) AddAnswerButtons(string secondary, Action onSecondary, string primary, Action onPrimary) =>
        (AddButton(secondary, new Vector2(-DialogStyle.ButtonSpacing / 2, AnswerY), onSecondary),
         AddButton(primary, new Vector2(DialogStyle.ButtonSpacing / 2, AnswerY), onPrimary, primary: true));

    public Image AddPicture(string name, Texture2D texture, Vector2 centre, Vector2 size)
    {
        var image = Place(Root, name, centre, size).AddComponent<Image>();
        image.Sprite = Sprite.Whole(texture);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    public float Width => Root.GetComponent<RectTransform>()!.SizeDelta.X;
    public float Height => Root.GetComponent<RectTransform>()!.SizeDelta.Y;

    internal static SceneObject Place(SceneObject parent, string name, Vector2 centre, Vector2 size)
    {
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchoredPosition = centre;
        rect.SizeDelta = size;
        obj.Transform.SetParent(parent.Transform);
        return obj;
    }

    internal static SceneObject Stretch(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        obj.Transform.SetParent(parent.Transform);
        return obj;
    }
}
