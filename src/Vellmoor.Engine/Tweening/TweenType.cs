namespace Vellmoor.Engine;

/// <summary>What a tween is: a value tweener, a sequence, or a bare callback inside a sequence.</summary>
public enum TweenType
{
    Tweener,
    Sequence,
    Callback,
}
