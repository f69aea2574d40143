using System.Net;
using System.Net.Sockets;
using Vellmoor.Engine;

// Small device queries and settings.
public sealed partial class PlatformWrapper
{
    public string? GetLocationInfo() => NativeClass.CallStatic<string>(sdkToolName, "GetAddInfoStr");

    public void GetLatitudeLongitude(string? code) => Log.Info("code==========" + code);

    public void StartLocationService() { }

    public float GetBatteryLevel() => NativeClass.CallStatic<float>(sdkToolName, "getBatteryLevel");

    /// <summary>The last IPv4 address of this host's name, each one logged; empty when it has none. A failed lookup is an error to the caller.</summary>
    public string GetInternalIP() => LastIPv4(Dns.GetHostEntry(Dns.GetHostName()).AddressList);

    internal static string LastIPv4(IEnumerable<IPAddress> addresses)
    {
        var last = "";
        foreach (var address in addresses)
        {
            if (address.AddressFamily != AddressFamily.InterNetwork) continue;
            last = address.ToString();
            Log.Info(last);
        }
        return last;
    }

    public string? GetCacheRoomID() => NativeClass.CallStatic<string>(sdkToolName, "GetCacheRoomID");

    public void SetCacheRoomID(string? roomID) => NativeClass.CallStatic(sdkToolName, "SetCacheRoomID", roomID);

    public string? GetCacheGroupID() => NativeClass.CallStatic<string>(sdkToolName, "GetCacheGroupID");

    public void SetCacheGroupID(string? GroupID) => NativeClass.CallStatic(sdkToolName, "SetCacheGroupID", GroupID);

    public string? GetChannelName() => NativeClass.CallStatic<string>(sdkToolName, "GetChannelName");

    /// <summary>Sets the anti-aliasing level (multisample count); a window shows it from the next start.</summary>
    public void GetQualitySettings(int number) => App.Quality.AntiAliasing = number;

    public void RequsestIDFAiOS() { }

    public string? GetIosIDFAiOS() => null;
}
