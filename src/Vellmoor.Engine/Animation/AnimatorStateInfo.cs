namespace Vellmoor.Engine;

/// <summary>What an animator is playing: the state's name, its clip length, and the time played in clip lengths.</summary>
public readonly record struct AnimatorStateInfo(string Name, float Length, float NormalizedTime, bool Loop, float Speed)
{
    /// <summary>Hash of the state name, as scripts compare states by number.</summary>
    public int ShortNameHash => Animator.StringToHash(Name);

    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}
