namespace Vellmoor.Engine;

/// <summary>A component that changes rect transforms before each draw (fitters, slider fills); parents run before children.</summary>
public interface ILayoutController
{
    void ApplyLayout();
}
