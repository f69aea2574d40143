using Vellmoor.Engine;
using Vento_Framework;

/// <summary>
/// The scripts' way to the platform's native SDK layer, and the way its results come back: outgoing calls go to
/// the native classes by name, native messages arrive by name on this component's scene object, and results reach
/// the Lua functions of the table PLATFORM_WRAPPER, which are looked up once, when the component starts.
/// </summary>
[LuaExposed]
public sealed partial class PlatformWrapper : Behaviour
{
    public const string SdkToolClass = "com.lumr.tavo.SDKTool";
    public const string UmengApiClass = "com.lumr.tavo.UmengAPI";

    /// <summary>Native class for login, payment, sharing, adverts, channel SDKs and device queries.</summary>
    public string sdkToolName = SdkToolClass;

    /// <summary>Native class for analytics.</summary>
    public string umengAPIName = UmengApiClass;
}
