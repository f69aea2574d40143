using Raylib_cs;

namespace Vellmoor.Engine;

/// <summary>The desktop window, drawn through raylib.</summary>
public sealed class RaylibBackend : IBackend
{
    private readonly RaylibRenderer _renderer = new();
    private readonly RaylibInput _input = new();

    public RaylibBackend(int width, int height, string title, bool limitFrameRate = true)
    {
        // Raylib ends the process when it cannot reach the display, so a missing one is an exception here.
        using var display = X11Display.Connect() ?? throw new WindowUnavailableException("the window could not be opened: no X display could be reached");
        // Checked on the connection held open above, so the check adds no connection of its own that could reset the server.
        if (display.Handle != IntPtr.Zero && display.OpenGlProblem() is { } missing)
            throw new WindowUnavailableException("the window could not be opened: " + missing);
        RaylibSetup.Once();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new WindowUnavailableException("the window could not be opened");
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null);
        _window.FrameRate = limitFrameRate ? 60 : 0;
        _input.Start();
    }

    private readonly RaylibWindow _window = new();

    public IWindow Window => _window;
    public IInput Input => _input;
    public IRenderer Renderer => _renderer;

    public void Dispose()
    {
        _input.Dispose();
        _renderer.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}

/// <summary>The desktop window cannot open on this machine (no display, or no OpenGL it can draw with).</summary>
public sealed class WindowUnavailableException(string message) : InvalidOperationException(message);
