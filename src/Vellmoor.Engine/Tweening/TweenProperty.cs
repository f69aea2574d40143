namespace Vellmoor.Engine;

/// <summary>
/// What a tween writes. The shortcuts name the property so a frame writes it directly; tweens made from a getter and
/// a setter go through the setter.
/// </summary>
internal enum TweenProperty : byte
{
    Setter,
    LocalPosition,
    Position,
    LocalScale,
    LocalRotation,
    Rotation,
    GraphicColor,
    GraphicAlpha,
}
