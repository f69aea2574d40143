using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Desktop;

/// <summary>The desktop's stand-ins for the phone's native classes.</summary>
public static class DesktopNativeLayer
{
    /// <summary>Registers every desktop native class with the app's registry (for example <c>runtime.Native</c>).</summary>
    public static void Register(NativeRegistry registry)
    {
        registry.Register<DesktopUmengApi>(PlatformWrapper.UmengApiClass);
    }
}
