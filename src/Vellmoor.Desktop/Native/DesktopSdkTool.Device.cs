/*
 * Answers the scripts' device questions synchronously, from the options, the battery folder and a
 * small file of ids.
 */
namespace Vellmoor.Desktop;

// Device queries, answered at once.
internal sealed partial class DesktopSdkTool
{
    /// <summary>
    /// Made anew on each use and holding no ids itself, so every get rereads the file.
    /// </summary>
    private CachedIds Cache => new(Vellmoor.Engine.App.DataPath);

    public string GetAddInfoStr() => options.LocationText;
    public float getBatteryLevel() => PowerSupply.BatteryLevel(options.PowerSupplyFolder);
    public string GetCacheRoomID() => Cache.RoomId;
    public void SetCacheRoomID(string? roomID) => Cache.RoomId = roomID ?? "";
    public string GetCacheGroupID() => Cache.GroupId;
    public void SetCacheGroupID(string? GroupID) => Cache.GroupId = GroupID ?? "";
    public string GetChannelName() => options.ChannelName;
}
