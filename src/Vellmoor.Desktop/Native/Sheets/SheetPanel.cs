using System.Numerics;
using Vellmoor.Engine;

namespace Vellmoor.Desktop;

/// <summary>
/// The panel of an open sheet and the few UI pieces sheets are made of. Positions are canvas units from the
/// panel's centre, y up; every piece is an ordinary scene object with a rect transform.
/// </summary>
internal sealed class SheetPanel(SceneObject panel)
{
    public static readonly Color Background = new(0.97f, 0.97f, 0.97f);
    public static readonly Color TitleColor = new(0.1f, 0.1f, 0.1f);
    public static readonly Color BodyColor = new(0.25f, 0.25f, 0.25f);
    public static readonly Color ErrorColor = new(0.8f, 0.2f, 0.2f);
    public static readonly Color PrimaryColor = new(0.03f, 0.76f, 0.38f);
    public static readonly Color SecondaryColor = new(0.86f, 0.86f, 0.86f);
    private static readonly Color PrimaryLabel = Color.White;
    private static readonly Color SecondaryLabel = new(0.2f, 0.2f, 0.2f);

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

    public Text AddTitle(string value) =>
        AddText("Title", value, new Vector2(0, Root.GetComponent<RectTransform>()!.SizeDelta.Y / 2 - 50), new Vector2(Width - 60, 56), 34, TitleColor);

    /// <summary>A button named after its label, so tests and people find it by what it says.</summary>
    public Button AddButton(string label, Vector2 centre, Action onClick, bool primary = false, Vector2? size = null)
    {
        var obj = Place(Root, label, centre, size ?? new Vector2(250, 72));
        var image = obj.AddComponent<Image>();
        image.Color = primary ? PrimaryColor : SecondaryColor;
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        var text = Stretch(obj, "Label").AddComponent<Text>();
        text.Value = label;
        text.FontSize = size is { } s && s.Y < 60 ? 24 : 30;
        text.Color = primary ? PrimaryLabel : SecondaryLabel;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return button;
    }

    /// <summary>The two answers of a sheet side by side at its foot: the refusal on the left, the primary answer on the right.</summary>
    public (Button Secondary, Button Primary) AddAnswerButtons(string secondary, Action onSecondary, string primary, Action onPrimary)
    {
        var y = -Height / 2 + 60;
        return (AddButton(secondary, new Vector2(-150, y), onSecondary), AddButton(primary, new Vector2(150, y), onPrimary, primary: true));
    }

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
