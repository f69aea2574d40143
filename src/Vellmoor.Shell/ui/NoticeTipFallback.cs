using System.Numerics;
using Vellmoor.Engine;

namespace Vento_Framework;

/// <summary>A plain notice dialog built in code, for when its template cannot be loaded and the user must still be told.</summary>
internal static class NoticeTipFallback
{
    public static UINoticeTip Build(Transform parent)
    {
        var font = Runtime.Current.Builtin.Load<Font>("Fonts/wqy-microhei");
        var root = new SceneObject("UINoticeTip");
        root.Transform.SetParent(parent);
        Stretch(root.AddComponent<RectTransform>(), Vector2.Zero, Vector2.One);
        root.AddComponent<Canvas>().SortOrder = 100;
        root.AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f);
        var bg = Child(root, "BgRoot", new(0.25f, 0.25f), new(0.75f, 0.75f));
        bg.AddComponent<Image>().Color = new Color(0.15f, 0.16f, 0.2f);
        AddText(Child(Child(bg, "BgParent", new(0, 0.8f), Vector2.One), "WinTitle", Vector2.Zero, Vector2.One), font, TextAnchor.MiddleCenter);
        var content = Child(root, "ContentRoot", new(0.27f, 0.3f), new(0.73f, 0.65f));
        AddText(Child(content, "NoticeInfo", new(0, 0.35f), Vector2.One), font, TextAnchor.MiddleCenter);
        AddButton(content, "ButtonOne", new(0, 0), new(0.3f, 0.25f), font);
        AddButton(content, "ButtonTwo", new(0.35f, 0), new(0.65f, 0.25f), font);
        AddButton(content, "ButtonThree", new(0.7f, 0), new(1, 0.25f), font);
        return root.AddComponent<UINoticeTip>();
    }

    private static void AddButton(SceneObject content, string name, Vector2 min, Vector2 max, Font? font)
    {
        var button = Child(Child(content, name, min, max), "Button", Vector2.Zero, Vector2.One);
        button.AddComponent<Image>().Color = new Color(0.3f, 0.5f, 0.8f);
        button.AddComponent<Button>();
        AddText(Child(button, "text", Vector2.Zero, Vector2.One), font, TextAnchor.MiddleCenter);
    }

    private static void AddText(SceneObject obj, Font? font, TextAnchor alignment)
    {
        var text = obj.AddComponent<Text>();
        text.Font = font;
        text.Alignment = alignment;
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
