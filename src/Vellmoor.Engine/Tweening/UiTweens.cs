using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>Tweens of UI: a graphic's colour and alpha, an image's fill, a label's text, a group's alpha, a rect's anchored position and size.</summary>
public static class UiTweens
{
    public static TweenerCore<float> DOFade(this Graphic target, float endValue, float duration) =>
        Tweens.To(() => target.Color.A, a => target.Color = target.Color with { A = a }, endValue, duration).SetTarget(target).Writing(TweenProperty.GraphicAlpha, target);

    public static TweenerCore<Color> DOColor(this Graphic target, Color endValue, float duration) =>
        Tweens.To(() => target.Color, c => target.Color = c, endValue, duration).SetTarget(target).Writing(TweenProperty.GraphicColor, target);

    /// <summary>Fills the image to an amount from 0 to 1.</summary>
    public static TweenerCore<float> DOFillAmount(this Image target, float endValue, float duration) =>
        Tweens.To(() => target.FillAmount, f => target.FillAmount = f, Math.Clamp(endValue, 0, 1), duration).SetTarget(target);

    /// <summary>
    /// Writes the new text over the old one character by character; with a scramble mode the characters not written yet
    /// show as random ones of the mode's set (<paramref name="scrambleChars"/> for <see cref="ScrambleMode.Custom"/>).
    /// </summary>
    public static TweenerCore<string> DOText(this Text target, string endValue, float duration, bool richTextEnabled = true, ScrambleMode scrambleMode = ScrambleMode.None, string? scrambleChars = null)
    {
        var t = Tweens.To(() => target.Value, s => target.Value = s, endValue ?? "", duration).SetTarget(target);
        t.options.Scramble = scrambleMode;
        t.options.ScrambleChars = scrambleChars;
        return t;
    }

    public static TweenerCore<float> DOFade(this CanvasGroup target, float endValue, float duration) =>
        Tweens.To(() => target.Alpha, a => target.Alpha = a, endValue, duration).SetTarget(target);

    public static TweenerCore<Vector2> DOAnchorPos(this RectTransform target, Vector2 endValue, float duration, bool snapping = false) =>
        Tweens.To(() => target.AnchoredPosition, p => target.AnchoredPosition = p, endValue, duration).SetOptions(AxisConstraint.None, snapping).SetTarget(target);

    public static TweenerCore<Vector2> DOAnchorPosX(this RectTransform target, float endValue, float duration, bool snapping = false) =>
        Tweens.To(() => target.AnchoredPosition, p => target.AnchoredPosition = p, new Vector2(endValue, 0), duration).SetOptions(AxisConstraint.X, snapping).SetTarget(target);

    public static TweenerCore<Vector2> DOAnchorPosY(this RectTransform target, float endValue, float duration, bool snapping = false) =>
        Tweens.To(() => target.AnchoredPosition, p => target.AnchoredPosition = p, new Vector2(0, endValue), duration).SetOptions(AxisConstraint.Y, snapping).SetTarget(target);

    public static TweenerCore<Vector2> DOSizeDelta(this RectTransform target, Vector2 endValue, float duration, bool snapping = false) =>
        Tweens.To(() => target.SizeDelta, s => target.SizeDelta = s, endValue, duration).SetOptions(AxisConstraint.None, snapping).SetTarget(target);
}
