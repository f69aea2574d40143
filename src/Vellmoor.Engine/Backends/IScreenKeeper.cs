namespace Vellmoor.Engine;

/// <summary>
/// A renderer that can keep a copy of the screen as drawn so far and later put it back, so that a frame whose
/// start is the same as the last one's draws only from its first change on.
/// </summary>
internal interface IScreenKeeper
{
    /// <summary>False where the copy cannot be made (then nothing is kept and frames are drawn whole).</summary>
    bool CanKeepScreen { get; }

    /// <summary>Copies the screen's colours as drawn so far in this frame; the screen is the active target.</summary>
    void KeepScreen();

    /// <summary>Puts the kept copy on the screen in place of what is there; false when none fits the screen now.</summary>
    bool RestoreScreen();
}
