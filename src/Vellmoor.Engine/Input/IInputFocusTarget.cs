using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>Something drawn over the game that takes the pointer and the keyboard where it stands (a web view).</summary>
public interface IInputFocusTarget
{
    bool TakesPointerAt(Vector2 screenPosition);
}
