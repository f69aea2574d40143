using System.Diagnostics;
using Vellmoor.Engine;

namespace Vellmoor.Desktop.Tests.Native;

/// <summary>The window system's clipboard through the real window (Xvfb in the test command), checked with xclip from outside the app.</summary>
public sealed class SystemClipboardTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly RaylibBackend _window;

    public SystemClipboardTests()
    {
        Log.EchoToConsole = false;
        _window = new RaylibBackend(320, 180, "clipboard test", limitFrameRate: false);
        _host.Runtime.AttachGraphics(_window);
    }

    public void Dispose()
    {
        _host.Dispose();
        _window.Dispose();
    }

    [DisplayFact]
    public void Text_the_desktop_layer_copies_can_be_pasted_by_another_program_and_the_other_way_round()
    {
        var tool = DesktopNativeLayer.Register(_host.Runtime, new DesktopSdkOptions { Clipboard = new RaylibClipboard() });

        NativeClass.CallStatic(global::PlatformWrapper.SdkToolClass, "CopyToClipBoard", "房间 8806", 0);
        Assert.Equal("房间 8806", Xclip("-o"));

        Xclip("-i", "来自别的程序");
        Assert.Equal("来自别的程序", PasteWhenOwned(tool.Options.Clipboard, "来自别的程序"));
    }

    /// <summary>xclip's writer may end before its child owns the selection, so the paste is tried until that child answers.</summary>
    private string PasteWhenOwned(IClipboard clipboard, string expected)
    {
        var end = DateTime.UtcNow.AddSeconds(10);
        var text = clipboard.GetText();
        while (text != expected && DateTime.UtcNow < end)
        {
            _host.Step();
            text = clipboard.GetText();
        }
        return text;
    }

    /// <summary>Runs xclip on the clipboard selection while the window keeps answering the X server's selection requests.</summary>
    private string Xclip(string mode, string? input = null)
    {
        // Writing, xclip leaves a child behind that serves the selection for one paste and then ends.
        string[] arguments = input is null ? ["-selection", "clipboard", "-o"] : ["-selection", "clipboard", "-i", "-loops", "1"];
        var start = new ProcessStartInfo("xclip", arguments) { RedirectStandardOutput = input is null, RedirectStandardInput = input is not null };
        using var process = Process.Start(start)!;
        if (input is not null)
        {
            process.StandardInput.Write(input);
            process.StandardInput.Close();
        }
        var output = input is null ? process.StandardOutput.ReadToEndAsync() : Task.FromResult("");
        var end = DateTime.UtcNow.AddSeconds(10);
        while (!(output.IsCompleted && process.HasExited) && DateTime.UtcNow < end) _host.Step();
        Assert.True(process.HasExited, "xclip did not finish");
        return output.Result;
    }
}
