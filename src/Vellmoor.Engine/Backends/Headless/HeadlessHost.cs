namespace Vellmoor.Engine;

/// <summary>
/// A runtime without a window whose clock moves a fixed delta per frame:
/// tests and tools step it one frame at a time.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly ManualClockSource _clock = new();
    private readonly string? _ownedFolder;

    public HeadlessHost(string? dataPath = null, string? packagePath = null, float frameDelta = 1f / 60, string? resourcesPath = null)
    {
        if (dataPath is null || packagePath is null)
        {
            _ownedFolder = Path.Combine(Path.GetTempPath(), "vellmoor-host-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(_ownedFolder);
        }
        dataPath ??= Directory.CreateDirectory(Path.Combine(_ownedFolder!, "data")).FullName;
        packagePath ??= Directory.CreateDirectory(Path.Combine(_ownedFolder!, "package")).FullName;
        FrameDelta = frameDelta;
        resourcesPath ??= Directory.CreateDirectory(Path.Combine(_ownedFolder ?? dataPath, "resources")).FullName;
        Runtime = new Runtime(new AppServices(dataPath, packagePath) { OpenAddress = OpenedAddresses.Add }, _clock, new BuiltinResources(resourcesPath));
    }

    public Runtime Runtime { get; }
    public float FrameDelta { get; set; }
    public List<string> OpenedAddresses { get; } = [];

    /// <summary>The in-memory screen, once <see cref="AttachGraphics"/> has been called.</summary>
    public HeadlessBackend? Graphics { get; private set; }

    /// <summary>Draws every frame into an image of this size, so tests can read pixels and drive the pointer.</summary>
    public HeadlessBackend AttachGraphics(int width = 1280, int height = 720)
    {
        Graphics = new HeadlessBackend(width, height);
        Runtime.AttachGraphics(Graphics);
        return Graphics;
    }

    /// <summary>Runs frames, each after moving the clock by the fixed delta.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            _clock.Advance(FrameDelta);
            Runtime.Step();
        }
    }

    /// <summary>Steps frames until the condition holds; false if it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Steps frames while real work (for example HTTP transfers) finishes on other threads.</summary>
    public bool StepUntilReal(Func<bool> condition, TimeSpan limit)
    {
        var end = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Graphics?.Dispose();
        if (_ownedFolder is null) return;
        try { Directory.Delete(_ownedFolder, recursive: true); }
        catch (IOException) { }
    }
}
