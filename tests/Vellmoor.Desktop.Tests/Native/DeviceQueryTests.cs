/*
 * Checks the SDK queries that return a value at once: the battery level, the cached room and group
 * ids, the channel name, the location text and the UnionPay version. Battery cases build a small
 * power-supply tree on disk, while the id cases start a second fixture on the same data folder to
 * imitate a restart.
 */
using Vellmoor.Desktop;

namespace Vellmoor.Desktop.Tests.Native;

/// <summary>The device queries: battery from a power-supply folder laid out as the kernel's, cached ids in the data folder.</summary>
public sealed class DeviceQueryTests : IDisposable
{
    private readonly SdkFixture _sdk = new();

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// Writes one supply as a folder of small text files. A null capacity or present leaves that
    /// file out, so a case can describe a supply that lacks it.
    /// </summary>
    private void Supply(string name, string type, int? capacity, string? present = null)
    {
        var folder = Directory.CreateDirectory(Path.Combine(_sdk.PowerSupplyFolder, name)).FullName;
        File.WriteAllText(Path.Combine(folder, "type"), type + "\n");
        if (capacity is { } c) File.WriteAllText(Path.Combine(folder, "capacity"), c + "\n");
        if (present is not null) File.WriteAllText(Path.Combine(folder, "present"), present + "\n");
    }

    [Theory]
    [InlineData("", 1f)]
    [InlineData("AC:Mains:-", 1f)]
    [InlineData("BAT0:Battery:40", 0.4f)]
    [InlineData("AC:Mains:-|BAT0:Battery:40|BAT1:Battery:80", 0.6f)]
    [InlineData("BAT0:Battery:55:0", 1f)]
    [InlineData("BAT0:Battery:?", 1f)]
    [InlineData("BAT0:Battery:140", 1f)]
    public void The_battery_level_is_the_mean_charge_of_the_batteries_and_1_without_one(string supplies, float level)
    {
        // The fixture only names this folder, so the empty case runs with no folder at all and
        // must still give 1.
        if (supplies.Length > 0) Directory.CreateDirectory(_sdk.PowerSupplyFolder);
        foreach (var supply in supplies.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = supply.Split(':');
            // A dash or question mark does not parse, so no capacity file is written. A fourth
            // field fills the present file; with 0 there, the battery at 55 is left out and the
            // level is 1.
            Supply(parts[0], parts[1], int.TryParse(parts[2], out var c) ? c : null, parts.Length > 3 ? parts[3] : null);
        }

        // Mains is ignored and batteries are averaged: 40 and 80 give 0.6. A capacity of 140 gives
        // 1, so the level stays within range.
        Assert.Equal(level, _sdk.Call<float>("getBatteryLevel"), 3);
    }

    [Fact]
    public void The_cached_room_and_group_ids_survive_a_restart_and_start_empty()
    {
        Assert.Equal("", _sdk.Call<string>("GetCacheRoomID"));
        Assert.Equal("", _sdk.Call<string>("GetCacheGroupID"));
        _sdk.Call("SetCacheRoomID", "8806");
        _sdk.Call("SetCacheGroupID", "g-12");
        _sdk.Call("SetCacheRoomID", "8807");
        var data = _sdk.DataPath;
        // Stops only the host. Disposing the whole fixture would delete its temporary folder, and
        // the data the second fixture reads lies inside it.
        _sdk.Host.Dispose();

        using var restarted = new SdkFixture(dataPath: data);

        Assert.Equal("8807", restarted.Call<string>("GetCacheRoomID"));
        Assert.Equal("g-12", restarted.Call<string>("GetCacheGroupID"));
        // Null clears the group id and leaves the room id alone.
        restarted.Call("SetCacheGroupID", [null]);
        Assert.Equal("", restarted.Call<string>("GetCacheGroupID"));
        Assert.Equal("8807", restarted.Call<string>("GetCacheRoomID"));
    }

    [Fact]
    public void A_damaged_cache_file_reads_as_empty_and_is_replaced_by_the_next_write()
    {
        File.WriteAllText(Path.Combine(_sdk.DataPath, CachedIds.FileName), "{ not json");

        Assert.Equal("", _sdk.Call<string>("GetCacheRoomID"));
        _sdk.Call("SetCacheRoomID", "1");
        Assert.Equal("1", _sdk.Call<string>("GetCacheRoomID"));
    }

    [Fact]
    public void Channel_location_and_UnionPay_version_come_from_the_settings_and_fixed_texts()
    {
        Assert.Equal("desktop", _sdk.Call<string>("GetChannelName"));
        Assert.Equal("", _sdk.Call<string>("GetAddInfoStr"));
        Assert.Equal("desktop-1.0", _sdk.Call<string>("YinlianVersion"));
        _sdk.Dispose();

        using var configured = new SdkFixture(o => o with { ChannelName = "xiaomi", LocationText = "上海市 徐汇区" });
        Assert.Equal("xiaomi", configured.Call<string>("GetChannelName"));
        Assert.Equal("上海市 徐汇区", configured.Call<string>("GetAddInfoStr"));
    }
}
