namespace Vellmoor.Engine;

/// <summary>
/// What the engine runs on: a window, its input and a renderer. One implementation talks to raylib;
/// the headless one draws into CPU images and has no window.
/// </summary>
public interface IBackend : IDisposable
{
    IWindow Window { get; }
    IInput Input { get; }
    IRenderer Renderer { get; }
}
