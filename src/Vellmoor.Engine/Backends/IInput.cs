namespace Vellmoor.Engine;

/// <summary>The input face of a backend: read once at the start of each frame.</summary>
public interface IInput
{
    /// <summary>The input of the current frame, read by <see cref="Poll"/>.</summary>
    InputState State { get; }

    void Poll();
}
