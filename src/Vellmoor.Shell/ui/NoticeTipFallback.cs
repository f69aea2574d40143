/*
 * Builds a complete notice dialog object by object, without a template, and returns the
 * UINoticeTip that drives it. Build lays a dimmed root over the parent, with a panel (BgRoot) and
 * a content layer (ContentRoot) as siblings of equal size, then hangs the title, message and three
 * buttons on them through the small layout helpers. The object names and nesting are a contract:
 * UINoticeTip finds its texts and buttons by path. The three buttons are all created here; the
 * Show methods later choose which are visible and where they stand.
 */
using System.Numerics;
using Vellmoor.Engine;

namespace Vento_Framework;

/// <summary>
/// The notice dialog built in code, for when its template cannot be loaded and the user must still be told; it
/// looks like every other dialog (<see cref="DialogStyle"/>), in flat colours where even the built-in art is missing.
/// </summary>
internal static class NoticeTipFallback
{
    /// <summary>
    /// Shared by BgRoot and ContentRoot so the two lie exactly over each other; the title, rule and
    /// message widths are cut from it, for instance 640 - 90 = 550 for the message.
    /// </summary>
    private static readonly Vector2 PanelSize = new(640, 360);

    public static UINoticeTip Build(Transform parent)
    {
        var font = Runtime.Current.Builtin.Load<Font>("Fonts/wqy-microhei");
        var root = new SceneObject("UINoticeTip");
        root.Transform.SetParent(parent);
        Stretch(root.AddComponent<RectTransform>(), Vector2.Zero, Vector2.One);
        root.AddComponent<Canvas>().SortOrder = 100;
        root.AddComponent<Image>().Color = DialogStyle.Dim;
        root.AddComponent<CanvasGroup>();
        var bg = Centred(root, "BgRoot", Vector2.Zero, PanelSize);
        DialogStyle.StylePanel(bg.AddComponent<Image>());
        var titleBar = Child(bg, "BgParent", Vector2.Zero, Vector2.One);
        var title = AddText(Top(titleBar, "WinTitle", DialogStyle.TitleTop, new Vector2(PanelSize.X - 80, 50)), font);
        DialogStyle.StyleTitle(title);
        var rule = Top(titleBar, "Rule", DialogStyle.RuleTop, new Vector2(PanelSize.X - 120, 2)).AddComponent<Image>();
        rule.Color = DialogStyle.RuleColor;
        rule.RaycastTarget = false;
        var content = Centred(root, "ContentRoot", Vector2.Zero, PanelSize);
        // Top takes the distance to the centre: a box 170 high centred at 96 + 85 = 181 runs from
        // 96 to 266 below the panel's top edge.
        var notice = AddText(Top(content, "NoticeInfo", 96 + 85, new Vector2(PanelSize.X - 90, 170)), font);
        notice.Color = DialogStyle.BodyColor;
        notice.FontSize = DialogStyle.BodySize;
        // At 190 wide and 205 apart the buttons leave 15 between them and span -300 to 300, inside
        // the panel's 640. UINoticeTip.ArrangeButtons replaces these x positions when a notice is
        // shown.
        AddButton(content, "ButtonOne", -205, font, primary: false);
        AddButton(content, "ButtonTwo", 0, font, primary: true);
        AddButton(content, "ButtonThree", 205, font, primary: true);
        var transition = root.AddComponent<DialogTransition>();
        transition.Panel = bg.Transform;
        transition.Content = content.Transform;
        // Added once the tree is complete, because its Awake looks the children up by path.
        return root.AddComponent<UINoticeTip>();
    }

    /// <summary>
    /// The container holds the position and the inner Button fills it; UINoticeTip hides a button
    /// by switching off the button's parent, so this extra level must stay.
    /// </summary>
    private static void AddButton(SceneObject content, string name, float x, Font? font, bool primary)
    {
        var container = new SceneObject(name);
        var rect = container.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0);
        rect.AnchoredPosition = new Vector2(x, DialogStyle.ButtonsBottom);
        rect.SizeDelta = new Vector2(190, 66);
        container.Transform.SetParent(content.Transform);
        var button = Child(container, "Button", Vector2.Zero, Vector2.One);
        var image = button.AddComponent<Image>();
        button.AddComponent<Button>().TargetGraphic = image;
        var label = AddText(Child(button, "text", Vector2.Zero, Vector2.One), font);
        DialogStyle.StyleButton(image, label, primary);
    }

    private static Text AddText(SceneObject obj, Font? font)
    {
        var text = obj.AddComponent<Text>();
        text.Font = font;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }

    private static SceneObject Centred(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        obj.Transform.SetParent(parent.Transform);
        return obj;
    }

    /// <summary>A child whose centre is <paramref name="fromTop"/> below its parent's top edge.</summary>
    private static SceneObject Top(SceneObject parent, string name, float fromTop, Vector2 size)
    {
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1);
        rect.AnchoredPosition = new Vector2(0, -fromTop);
        rect.SizeDelta = size;
        obj.Transform.SetParent(parent.Transform);
        return obj;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 min, Vector2 max)
    {
        var obj = new SceneObject(name);
        Stretch(obj.AddComponent<RectTransform>(), min, max);
        obj.Transform.SetParent(parent.Transform);
        return obj;
    }

    private static void Stretch(RectTransform rect, Vector2 min, Vector2 max)
    {
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.SizeDelta = Vector2.Zero;
    }
}
