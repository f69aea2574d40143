using Vento_Framework;

namespace Vellmoor.Shell.Tests.config;

public sealed class GameConfigTests : IDisposable
{
    private static readonly DeploymentSettings Hosts = new()
    {
        GameServerHost = "prod.game",
        TestGameServerHost = "test.game",
        H5PayServerHost = "h5.game",
        IpGameServerHost = "10.0.0.7",
        VersionServerHost = "version.host",
        ErrorLogServerHost = "errors.host",
        Secret = "0123456789ABCDEF0123456789ABCDEF",
    };

    public void Dispose() => GameConfig.Initialise(DeploymentSettings.ShippedDefaults());

    [Theory]
    [InlineData(1, "prod.game", "version.host", "errors.host", true, ":80", ":80", ":80")]
    [InlineData(2, "test.game", "version.host", "errors.host", false, ":80", ":80", ":80")]
    [InlineData(3, "h5.game", "version.host", "errors.host", true, ":80", ":80", ":8080")]
    [InlineData(4, "10.0.0.7", "version.host", "errors.host", true, ":80", ":80", ":80")]
    [InlineData(0, null, null, null, false, "", "", "")]
    [InlineData(5, null, null, null, false, "", "", "")]
    public void The_network_type_selects_hosts_ports_and_hot_update(
        int networkType, string? uri, string? cUri, string? eUri, bool enablePatch, string port, string cport, string eport)
    {
        GameConfig.Initialise(Hosts with { NetworkType = networkType });

        Assert.Equal(networkType, GameConfig.GetNetworkType());
        Assert.Equal((uri, cUri, eUri), (GameConfig.Uri, GameConfig.CUri, GameConfig.EUri));
        Assert.Equal(enablePatch, GameConfig.EnablePatch);
        Assert.Equal((port, cport, eport), (GameConfig.GetPort(), GameConfig.GetCPort(), GameConfig.GetEPort()));
        Assert.False(GameConfig.IsNeiwang);
    }

    [Fact]
    public void Launch_ports_replace_the_tables_suffixes_only_for_a_known_network_type()
    {
        var local = Hosts with { VersionServerPort = ":5080", ErrorLogServerPort = ":5081" };

        GameConfig.Initialise(local with { NetworkType = 3 });
        Assert.Equal((":80", ":5080", ":5081"), (GameConfig.GetPort(), GameConfig.GetCPort(), GameConfig.GetEPort()));

        GameConfig.Initialise(local with { NetworkType = 9 });
        Assert.Equal("", GameConfig.GetCPort());
    }

    [Fact]
    public void Initialisation_resets_what_scripts_changed_and_keeps_the_build_number_as_text()
    {
        GameConfig.Initialise(Hosts);
        GameConfig.SetTargetAppVersion(40);
        GameConfig.isopenVideo = true;
        Assert.Equal(40, GameConfig.GetTargetAppVersion());

        GameConfig.Initialise(Hosts);

        Assert.Equal(0, GameConfig.GetTargetAppVersion());
        Assert.False(GameConfig.isopenVideo);
        Assert.Equal("32", GameConfig.GetCsVersion());
        Assert.Equal(Hosts.Secret, GameConfig.Secret);
    }
}
