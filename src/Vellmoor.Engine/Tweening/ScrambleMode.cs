namespace Vellmoor.Engine;

/// <summary>What a text tween shows where characters are not revealed yet.</summary>
public enum ScrambleMode
{
    None,
    All,
    Uppercase,
    Lowercase,
    Numerals,
    /// <summary>Characters from the text given with the mode.</summary>
    Custom,
}
