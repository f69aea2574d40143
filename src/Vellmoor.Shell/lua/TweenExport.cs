using System.Numerics;
using Vellmoor.Engine;

namespace Vento_Framework;

/// <summary>The tweening types scripts reach, and the callback shape they hand to tweens.</summary>
public static class TweenExport
{
    public static readonly List<Type> tween_lua_call_list =
    [
        typeof(AutoPlay),
        typeof(AxisConstraint),
        typeof(Ease),
        typeof(LogBehaviour),
        typeof(LoopType),
        typeof(PathMode),
        typeof(PathType),
        typeof(RotateMode),
        typeof(ScrambleMode),
        typeof(TweenType),
        typeof(UpdateType),
        typeof(Tweens),
        typeof(VirtualTween),
        typeof(EaseFactory),
        typeof(Tweener),
        typeof(Tween),
        typeof(Sequence),
        typeof(TweenParams),
        typeof(Sequenceable),
        typeof(TweenerCore<Vector3>),
        typeof(TweenCallback),
        typeof(TweenExtensions),
        typeof(TweenSettingsExtensions),
        typeof(TransformTweens),
        typeof(UiTweens),
        typeof(MaterialTweens),
    ];

    public static readonly List<Type> HostCallLua =
    [
        typeof(TweenCallback),

        // The getters, setters and ease curves a script hands to the tweens it builds.
        typeof(EaseFunction),
        typeof(Func<float>), typeof(Action<float>),
        typeof(Func<int>), typeof(Action<int>),
        typeof(Func<Vector2>), typeof(Action<Vector2>),
        typeof(Func<Vector3>), typeof(Action<Vector3>),
        typeof(Func<Vector4>), typeof(Action<Vector4>),
        typeof(Func<Color>), typeof(Action<Color>),
        typeof(Func<Quaternion>), typeof(Action<Quaternion>),
        typeof(Func<string>), typeof(Action<string>),
    ];
}
