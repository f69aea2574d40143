namespace Vellmoor.Engine;

/// <summary>Why a window cannot open on this machine (<see cref="X11Display.Problem"/>).</summary>
public enum WindowProblem
{
    NoDisplay,
    NoOpenGl,
}
