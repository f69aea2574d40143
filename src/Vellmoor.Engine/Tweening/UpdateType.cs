namespace Vellmoor.Engine;

/// <summary>When a tween advances in the frame.</summary>
public enum UpdateType
{
    /// <summary>After the behaviours' Update.</summary>
    Normal,
    /// <summary>In the late update, with animation.</summary>
    Late,
    /// <summary>At each fixed step, by the fixed step's time.</summary>
    Fixed,
    /// <summary>Only when <see cref="Tweens.ManualUpdate"/> is called.</summary>
    Manual,
}
