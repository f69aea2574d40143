namespace Vellmoor.Engine;

/// <summary>Files the user dropped onto the window.</summary>
public interface IDroppedFiles
{
    /// <summary>The paths dropped since the last call, oldest first; each is handed out once.</summary>
    IReadOnlyList<string> Take();
}
