/*
 * Builds a headless host with a 1280 by 720 screen, a message receiver and the registered SDK
 * class, all over a temporary folder. Tests call methods by name, step frames with Settle, act
 * through Click, PressEscape or Drops, and read results from Messages, Clipboard and OpenSheet.
 * Nothing moves between steps: frames run only when a helper or a test advances the host.
 */
using System.Numerics;
using Vellmoor.Desktop;
using Vellmoor.Engine;

namespace Vellmoor.Desktop.Tests.Native;

/// <summary>
/// The desktop SDK class on a headless screen: a receiver named as the bridge records the native messages,
/// and the helpers click the sheets' buttons through the UI event system as a player would.
/// </summary>
internal sealed class SdkFixture : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vellmoor-sdk-").FullName;
    private bool _disposed;

    public SdkFixture(Func<DesktopSdkOptions, DesktopSdkOptions>? configure = null, string? dataPath = null)
    {
        Log.EchoToConsole = false;
        // A data path passed in belongs to the caller and normally lies outside this fixture's
        // folder, so Dispose does not delete it. This is how a test restarts on existing data.
        DataPath = dataPath ?? Directory.CreateDirectory(Path.Combine(_folder, "data")).FullName;
        Host = new HeadlessHost(DataPath, Directory.CreateDirectory(Path.Combine(_folder, "package")).FullName);
        Screen = Host.AttachGraphics(1280, 720);
        Host.Runtime.Ui!.DefaultFont = Font;
        Receiver = new SceneObject("PlatformWrapper").AddComponent<MessageReceiver>();
        var options = new DesktopSdkOptions
        {
            Clipboard = Clipboard,
            DroppedFiles = Drops,
            PicturesFolder = Directory.CreateDirectory(Path.Combine(_folder, "Pictures")).FullName,
            PowerSupplyFolder = Path.Combine(_folder, "power_supply"),
            GameLink = "http://127.0.0.1/download/",
        };
        // The configure function gets the finished defaults and returns the options to use, so a
        // test changes only what it needs and keeps the test clipboard and folders.
        Tool = DesktopNativeLayer.Register(Host.Runtime, configure?.Invoke(options) ?? options);
    }

    /// <summary>
    /// Static, so the font file is read once and shared by all fixtures in the process.
    /// </summary>
    public static readonly Font Font = new(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts", "wqy-microhei.ttf"))) { Name = "wqy-microhei" };

    public HeadlessHost Host { get; }
    public HeadlessBackend Screen { get; }
    public string DataPath { get; }
    public MessageReceiver Receiver { get; }
    public DesktopSdkTool Tool { get; }
    /// <summary>
    /// This and Drops are set by initializers, which run before the constructor body, so the
    /// options built there can already refer to them.
    /// </summary>
    public MemoryClipboard Clipboard { get; } = new();
    public QueuedDrops Drops { get; } = new();
    public string PicturesFolder => Tool.Options.PicturesFolder;
    public string PowerSupplyFolder => Tool.Options.PowerSupplyFolder;

    public IReadOnlyList<(string Message, string? Text)> Messages => Receiver.Received;

    /// <summary>
    /// Looked up afresh on each use, because sheets come and go; null means that none is open.
    /// </summary>
    public SceneObject? OpenSheet => SceneObject.FindByName(SheetHost.ObjectName)?.Find("Sheet");

    /// <summary>A call by name, as the shell makes it.</summary>
    public void Call(string method, params object?[] arguments) => NativeClass.CallStatic(global::PlatformWrapper.SdkToolClass, method, arguments);

    public T? Call<T>(string method, params object?[] arguments) => NativeClass.CallStatic<T>(global::PlatformWrapper.SdkToolClass, method, arguments);

    /// <summary>Runs frames so the sheet is laid out and pending messages are delivered.</summary>
    public void Settle() => Host.Step(2);

    /// <summary>Presses and releases the pointer over the open sheet's button of that label.</summary>
    public void Click(string label)
    {
        Host.Step();
        // Buttons are found by object name, which equals their label, or the file name for a
        // picture in the picker.
        var button = OpenSheet?.Find("Panel/" + label) ?? throw new InvalidOperationException($"no open sheet has a button \"{label}\"");
        var rect = button.GetComponent<RectTransform>()!.ScreenRect;
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        // The first pass only moves the pointer over the button; press and release follow, each in
        // a frame of its own so the event system sees both changes.
        foreach (var down in new[] { false, true, false })
        {
            Screen.Input.PointerPosition = centre;
            Screen.Input.SetButton(PointerButton.Left, down);
            Host.Step();
        }
        Settle();
    }

    public void PressEscape()
    {
        Screen.Input.TapKey(KeyCode.Escape);
        Settle();
    }

    public string Text(string path) => OpenSheet?.Find("Panel/" + path)?.GetComponent<Text>()?.Value
        ?? throw new InvalidOperationException($"the open sheet has no text {path}");

    public void Dispose()
    {
        // Some tests dispose the fixture early and the test class does so again, so a second call
        // must do nothing.
        if (_disposed) return;
        _disposed = true;
        Host.Dispose();
        // The host is shut down before the folder is removed. If a file is still in use, the
        // folder is left behind and the test does not fail.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    public sealed class QueuedDrops : IDroppedFiles
    {
        private readonly List<string> _dropped = [];

        public void Drop(params string[] paths) => _dropped.AddRange(paths);

        public IReadOnlyList<string> Take()
        {
            // Copies before clearing, as the caller would otherwise receive a list that has just
            // been emptied. Each drop is handed out once.
            var taken = _dropped.ToArray();
            _dropped.Clear();
            return taken;
        }
    }
}
