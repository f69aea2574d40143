using Vellmoor.Engine;

namespace Vellmoor.Desktop;

/// <summary>What the desktop SDK class needs from the app: names, addresses, folders and the window's services.</summary>
internal sealed record DesktopSdkOptions
{
    /// <summary>The name the authorisation sheet shows for the app asking to log in.</summary>
    public string AppName { get; init; } = DesktopApp.Title;

    /// <summary>The WeChat app id the development authorisation service hands codes for.</summary>
    public string AppId { get; init; } = "";

    /// <summary>Base address of the open platform's API ("http://127.0.0.1:5080"); empty when none is set.</summary>
    public string WeChatApiAddress { get; init; } = "";

    /// <summary>The scene object that receives the layer's messages.</summary>
    public string MessageTarget { get; init; } = "PlatformWrapper";

    public string ChannelName { get; init; } = "desktop";

    /// <summary>The location or address text of the device; empty when none is set.</summary>
    public string LocationText { get; init; } = "";

    /// <summary>The link shared when a script shares the game itself.</summary>
    public string GameLink { get; init; } = "";

    /// <summary>The folder the picture picker lists.</summary>
    public string PicturesFolder { get; init; } = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify);

    /// <summary>The kernel's power-supply folder, read for the battery level.</summary>
    public string PowerSupplyFolder { get; init; } = "/sys/class/power_supply";

    public IClipboard Clipboard { get; init; } = new MemoryClipboard();

    public IDroppedFiles? DroppedFiles { get; init; }
}
