/*
 * Animates a material by giving Tweens.To a getter and a setter that read and write the live
 * material. Each tween carries the material as its target, the same object DOKill hands to
 * Tweens.Kill. Texture offsets share a vector with the texture's scale, so they go through Offset
 * and SetOffset, which must agree on what a missing vector means.
 */
using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>Tweens of a material's colours, floats and texture offsets.</summary>
public static class MaterialTweens
{
    public static TweenerCore<Color> DOColor(this Material target, Color endValue, float duration) =>
        Tweens.To(() => target.Color, c => target.Color = c, endValue, duration).SetTarget(target);

    public static TweenerCore<Color> DOColor(this Material target, Color endValue, string property, float duration) =>
        Tweens.To(() => target.GetColor(property), c => target.SetColor(property, c), endValue, duration).SetTarget(target);

    /// <summary>The alpha of the main colour.</summary>
    public static TweenerCore<float> DOFade(this Material target, float endValue, float duration) =>
        Tweens.To(() => target.Color.A, a => target.Color = target.Color with { A = a }, endValue, duration).SetTarget(target);

    public static TweenerCore<float> DOFloat(this Material target, float endValue, string property, float duration) =>
        Tweens.To(() => target.GetFloat(property), f => target.SetFloat(property, f), endValue, duration).SetTarget(target);

    /// <summary>The main texture's offset.</summary>
    public static TweenerCore<Vector2> DOOffset(this Material target, Vector2 endValue, float duration) =>
        target.DOOffset(endValue, Material.MainTextureProperty, duration);

    /// <summary>A texture's offset: the z and w of its "_ST" vector (x and y are its scale).</summary>
    public static TweenerCore<Vector2> DOOffset(this Material target, Vector2 endValue, string property, float duration)
    {
        // Built once, so getter and setter use the same key: "_Detail" becomes "_Detail_ST".
        var name = property + "_ST";
        return Tweens.To(() => Offset(target, name), o => SetOffset(target, name, o), endValue, duration).SetTarget(target);
    }

    public static int DOKill(this Material target, bool complete = false) => Tweens.Kill(target, complete);

    /// <summary>
    /// A material without the vector counts as not offset, so the lookup is skipped and the tween
    /// reads zero.
    /// </summary>
    private static Vector2 Offset(Material m, string name) => m.Properties.ContainsKey(name) ? new Vector2(m.GetVector(name).Z, m.GetVector(name).W) : Vector2.Zero;

    private static void SetOffset(Material m, string name, Vector2 offset)
    {
        // A missing vector starts at scale 1, since zeros would shrink the texture coordinates to
        // a point. An existing scale is kept: (2, 2, 0, 0) with offset (0.5, 0) becomes (2, 2,
        // 0.5, 0).
        var st = m.Properties.ContainsKey(name) ? m.GetVector(name) : new Vector4(1, 1, 0, 0);
        m.SetVector(name, st with { Z = offset.X, W = offset.Y });
    }
}
