namespace Vellmoor.Engine;

/// <summary>The input face of the headless backend: whatever the caller wrote, with this frame's clicks and key events taken once.</summary>
internal sealed class HeadlessInput : IInput
{
    public InputState State { get; } = new();

    public void Poll() => State.BeginFrame();
}
