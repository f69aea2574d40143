using Vellmoor.Engine;

using Vento_Framework;

/// <summary>The scripts' way to the platform's native SDK layer, and the way its results come back.</summary>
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
