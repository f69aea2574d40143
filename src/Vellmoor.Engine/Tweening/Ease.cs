namespace Vellmoor.Engine;

/// <summary>How a tween's time maps to its progress: linear, the in, out and in-out families, or a custom curve.</summary>
public enum Ease
{
    /// <summary>The default ease of <see cref="Tweens.DefaultEaseType"/>.</summary>
    Unset,
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
    /// <summary>Set by giving a curve or an ease function.</summary>
    Custom,
}
