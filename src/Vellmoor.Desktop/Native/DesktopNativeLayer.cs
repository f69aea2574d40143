using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Desktop;

/// <summary>The desktop's own implementation of the phone's native classes.</summary>
public static class DesktopNativeLayer
{
    /// <summary>Registers every desktop native class with the runtime's registry, and Escape as the phone's back key.</summary>
    public static void Register(Runtime runtime) => Register(runtime, new DesktopSdkOptions());

    internal static DesktopSdkTool Register(Runtime runtime, DesktopSdkOptions options)
    {
        runtime.Native.Register<DesktopUmengApi>(PlatformWrapper.UmengApiClass);
        var tool = new DesktopSdkTool(options);
        runtime.Native.Register(PlatformWrapper.SdkToolClass, tool);
        // Before behaviours update, so an Escape that closes a sheet is not heard again by the game in the same frame.
        runtime.AddSystem(FrameStage.Update, Runtime.Order.Starts - 1, new FrameSystem("desktop back key", tool.BackKey));
        return tool;
    }
}
