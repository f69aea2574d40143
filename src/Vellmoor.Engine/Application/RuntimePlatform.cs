/*
 * AppServices.CurrentPlatform answers LinuxDesktop for any system neither Windows nor macOS.
 */
namespace Vellmoor.Engine;

public enum RuntimePlatform
{
    WindowsDesktop,
    LinuxDesktop,
    MacDesktop,
}
