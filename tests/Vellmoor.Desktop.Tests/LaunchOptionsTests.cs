using Vellmoor.Desktop;
using Vellmoor.Engine;

namespace Vellmoor.Desktop.Tests;

public sealed class LaunchOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var options = LaunchOptions.Parse(
            ["--frames", "30", "--screenshot", "shot.png", "--data", "/tmp/d", "--package", "/tmp/p", "--resources", "/tmp/r",
             "--headless", "--reachability", "carrier"]);

        Assert.Equal(30, options.Frames);
        Assert.Equal(Path.GetFullPath("shot.png"), options.Screenshot);
        Assert.Equal("/tmp/d", options.DataPath);
        Assert.Equal("/tmp/p", options.PackagePath);
        Assert.Equal("/tmp/r", options.ResourcesPath);
        Assert.True(options.Headless);
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, options.Reachability);
    }

    [Fact]
    public void Defaults_put_data_in_the_user_folder_and_resources_beside_the_executable()
    {
        var options = LaunchOptions.Parse([]);

        Assert.Null(options.Frames);
        Assert.False(options.Headless);
        Assert.Null(options.Reachability);
        Assert.Equal("vellmoor", Path.GetFileName(options.DataPath));
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "Resources"), options.ResourcesPath);
    }

    [Theory]
    [InlineData("none", NetworkReachability.NotReachable)]
    [InlineData("carrier", NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData("lan", NetworkReachability.ReachableViaLocalAreaNetwork)]
    public void Reachability_names_map_to_the_forced_value(string name, NetworkReachability expected) =>
        Assert.Equal(expected, LaunchOptions.Parse(["--reachability", name]).Reachability);

    [Theory]
    [InlineData(new[] { "--fullscreen" }, "unknown option --fullscreen")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "above 0")]
    [InlineData(new[] { "--frames", "-3" }, "above 0")]
    [InlineData(new[] { "--frames", "ten" }, "above 0")]
    [InlineData(new[] { "--data", "--headless" }, "--data needs a value")]
    [InlineData(new[] { "--reachability", "wifi" }, "none, carrier or lan")]
    [InlineData(new[] { "frames" }, "unknown option frames")]
    public void Bad_options_are_refused_with_the_reason(string[] args, string reason)
    {
        var error = Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(args));
        Assert.Contains(reason, error.Message);
    }
}
