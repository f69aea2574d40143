namespace Vellmoor.Engine;

/// <summary>How a tween runs its loops after the first.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start.</summary>
    Restart,
    /// <summary>Every other loop runs backwards.</summary>
    Yoyo,
    /// <summary>Each loop starts where the last one ended and moves by the same change.</summary>
    Incremental,
}
