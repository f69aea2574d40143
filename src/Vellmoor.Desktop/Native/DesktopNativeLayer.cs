using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Desktop;

/// <summary>The desktop's own implementation of the phone's native classes.</summary>
public static class DesktopNativeLayer
{
    /// <summary>Registers every desktop native class with the app's registry (for example <c>runtime.Native</c>).</summary>
    public static void Register(NativeRegistry registry) => Register(registry, new DesktopSdkOptions());

    internal static DesktopSdkTool Register(NativeRegistry registry, DesktopSdkOptions options)
    {
        registry.Register<DesktopUmengApi>(PlatformWrapper.UmengApiClass);
        var tool = new DesktopSdkTool(options);
        registry.Register(PlatformWrapper.SdkToolClass, tool);
        return tool;
    }
}
