namespace Vellmoor.Engine;

/// <summary>Which new tweens start playing by themselves (<see cref="Tweens.DefaultAutoPlay"/>); the others wait for Play.</summary>
public enum AutoPlay
{
    None,
    AutoPlaySequences,
    AutoPlayTweeners,
    All,
}
