/*
 * Pins down how DeploymentSettings is put together: shipped defaults first, then environment
 * variables, then command-line options, each layer winning over the one before. Launch passes
 * arguments and an explicit environment to FromLaunch, while ReadDefaults feeds JSON text to the
 * defaults reader alone. A bad option must raise an ArgumentException that names it, and a
 * misshapen defaults file an InvalidOperationException that says what is wrong. Two secrets are
 * also checked to stay out of the printed settings.
 */
using System.Collections;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Vento_Framework;

namespace Vellmoor.Shell.Tests.config;

public sealed class DeploymentSettingsTests
{
    /// <summary>
    /// A missing environment becomes an empty table, so the one passed on holds no variables of the
    /// machine that runs the tests.
    /// </summary>
    private static DeploymentSettings Launch(string[] args, Dictionary<string, string>? environment = null) =>
        DeploymentSettings.FromLaunch(args, new Hashtable(environment ?? []));

    [Fact]
    public void The_shipped_defaults_use_network_type_1_and_a_32_digit_upper_case_hex_secret()
    {
        var shipped = DeploymentSettings.ShippedDefaults();

        Assert.Equal(1, shipped.NetworkType);
        Assert.Matches(new Regex("^[0-9A-F]{32}$"), shipped.Secret);
        Assert.NotEmpty(shipped.VersionServerHost);
        // Settings compare by value, so this line shows that a launch without options or variables
        // changes nothing that the comparison covers.
        Assert.Equal(shipped, Launch([]));
    }

    [Theory]
    [InlineData(new[] { "--network-type", "2" }, 2, null, null)]
    [InlineData(new[] { "--network-type=3" }, 3, null, null)]
    [InlineData(new[] { "--server", "127.0.0.1:5080" }, 1, "127.0.0.1", ":5080")]
    [InlineData(new[] { "--server", "http://content.local:8000/" }, 1, "content.local", ":8000")]
    [InlineData(new[] { "--server", "content.local" }, 1, "content.local", null)]
    [InlineData(new[] { "--frames", "3", "--version-server", "v.local:81", "--headless" }, 1, "v.local", ":81")]
    public void Command_line_options_override_the_defaults(string[] args, int networkType, string? versionHost, string? versionPort)
    {
        var shipped = DeploymentSettings.ShippedDefaults();
        var settings = Launch(args);

        Assert.Equal(networkType, settings.NetworkType);
        Assert.Equal(versionHost ?? shipped.VersionServerHost, settings.VersionServerHost);
        Assert.Equal(versionPort, settings.VersionServerPort);
    }

    [Fact]
    public void The_server_option_names_both_the_version_and_the_error_log_server()
    {
        var settings = Launch(["--server", "127.0.0.1:5080", "--error-server", "errors.local"]);

        Assert.Equal(("127.0.0.1", ":5080"), (settings.VersionServerHost, settings.VersionServerPort));
        // --error-server replaces host and port together: its value has no port, so the port
        // becomes null and does not stay :5080 from --server.
        Assert.Equal(("errors.local", null), (settings.ErrorLogServerHost, settings.ErrorLogServerPort));
    }

    [Fact]
    public void The_game_server_option_names_the_server_of_the_chosen_network_type()
    {
        var settings = Launch(["--network-type", "2", "--game-server", "login.local:9000"]);
        // GameConfig is static and keeps these settings after the test, so the finally block puts
        // the shipped ones back even when the assertion fails.
        GameConfig.Initialise(settings);
        try
        {
            Assert.Equal(("login.local", ":9000"), (GameConfig.Uri, GameConfig.GetPort()));
        }
        finally
        {
            GameConfig.Initialise(DeploymentSettings.ShippedDefaults());
        }
    }

    [Fact]
    public void The_command_line_wins_over_the_environment()
    {
        var environment = new Dictionary<string, string> { ["VELLMOOR_NETWORK_TYPE"] = "4", ["VELLMOOR_SERVER"] = "env.local:1" };

        Assert.Equal(4, Launch([], environment).NetworkType);
        Assert.Equal("env.local", Launch([], environment).ErrorLogServerHost);
        Assert.Equal(2, Launch(["--network-type", "2"], environment).NetworkType);
    }

    [Fact]
    public void The_secret_comes_from_the_environment_or_a_file_but_never_the_command_line()
    {
        var file = Path.GetTempFileName();
        File.WriteAllText(file, "AAAABBBBCCCCDDDDEEEEFFFF00001111\n");
        try
        {
            // The file ends with a line break and the expected value does not, so reading has to
            // trim it.
            Assert.Equal("AAAABBBBCCCCDDDDEEEEFFFF00001111", Launch(["--secret-file", file]).Secret);
            Assert.Equal("S1", Launch([], new() { ["VELLMOOR_SECRET"] = "S1" }).Secret);
            Assert.Throws<ArgumentException>(() => Launch(["--secret", "S2"]));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData(new string[0], null, "desktop")]
    [InlineData(new string[0], "xiaomi", "xiaomi")]
    [InlineData(new[] { "--channel", "huawei" }, "xiaomi", "huawei")]
    public void The_channel_name_is_desktop_unless_the_environment_or_the_command_line_names_one(string[] args, string? environment, string channel)
    {
        var settings = Launch(args, environment is null ? null : new() { ["VELLMOOR_CHANNEL"] = environment });

        Assert.Equal(channel, settings.ChannelName);
    }

    [Fact]
    public void The_printed_settings_never_show_the_secret()
    {
        var settings = Launch([], new() { ["VELLMOOR_SECRET"] = "TOPSECRET0000000000000000000000FF" });

        // Searching for the leading letters alone also catches a printout that cuts the value
        // short.
        Assert.DoesNotContain("TOPSECRET", settings.ToString());
        Assert.Contains("network type 1", settings.ToString());
    }

    /// <summary>
    /// Several values lie just past a limit: --downloads takes 1 to 64, so 0 and 65 fail. A
    /// --lua-time-limit of -1 fails though 0 is valid and turns the limit off, and a
    /// --lua-memory-limit of 8 is refused while 64 is accepted. A secret file that can't be found
    /// must give the same exception type as a bad number, not an I/O one.
    /// </summary>
    [Theory]
    [InlineData("--network-type", "two")]
    [InlineData("--network-type", "-1")]
    [InlineData("--network-type", "0")]
    [InlineData("--network-type", "9")]
    [InlineData("--downloads", "0")]
    [InlineData("--downloads", "2.5")]
    [InlineData("--downloads", "65")]
    [InlineData("--read-timeout", "0")]
    [InlineData("--version-timeout", "soon")]
    [InlineData("--server", "ftp://x/")]
    [InlineData("--server", "http://x:1/path")]
    [InlineData("--secret-file", "/no/such/secret")]
    [InlineData("--lua-time-limit", "-1")]
    [InlineData("--lua-time-limit", "soon")]
    [InlineData("--lua-memory-limit", "8")]
    [InlineData("--lua-memory-limit", "lots")]
    [InlineData("--max-image-pixels", "0")]
    public void A_bad_value_is_refused_with_the_option_named(string option, string value)
    {
        var error = Assert.Throws<ArgumentException>(() => Launch([option, value]));
        Assert.Contains(option, error.Message);
    }

    [Theory]
    [InlineData("100")]
    [InlineData("0")]
    [InlineData("2.5")]
    public void The_downloads_option_names_its_range(string value)
    {
        var error = Assert.Throws<ArgumentException>(() => Launch(["--downloads", value]));

        Assert.Equal($"--downloads wants a whole number from 1 to 64, not \"{value}\"", error.Message);
    }

    [Theory]
    [InlineData(null, 512)]
    [InlineData("64", 64)]
    public void The_Lua_heap_cap_defaults_to_512_megabytes(string? value, long megabytes)
    {
        var settings = Launch(value is null ? [] : ["--lua-memory-limit", value]);

        // megabytes is a long, so the product is worked out in 64 bits: 512 gives 536,870,912
        // bytes.
        Assert.Equal(megabytes * 1024 * 1024, settings.LuaMemoryLimit);
    }

    [Theory]
    [InlineData(null, 5.0)]
    [InlineData("2.5", 2.5)]
    [InlineData("0", -1.0)]
    public void The_script_call_time_limit_defaults_to_five_seconds_and_0_turns_it_off(string? value, double seconds)
    {
        var settings = Launch(value is null ? [] : ["--lua-time-limit", value]);

        // -1.0 in a row is only a mark for no limit: the option value 0 must come out as
        // Timeout.InfiniteTimeSpan, not as a span of zero length.
        Assert.Equal(seconds < 0 ? Timeout.InfiniteTimeSpan : TimeSpan.FromSeconds(seconds), settings.LuaTimeLimit);
    }

    [Fact]
    public void An_option_without_a_value_is_refused() =>
        Assert.Throws<ArgumentException>(() => Launch(["--network-type"]));

    [Fact]
    public void The_WeChat_login_settings_ship_with_an_app_id_a_secret_and_the_open_platform_address()
    {
        var shipped = DeploymentSettings.ShippedDefaults();

        // The id and secret are checked by shape alone, so other values of that shape pass; the
        // address and the wrapper object's name are compared exactly.
        Assert.StartsWith("wx", shipped.WeChatAppId);
        Assert.Matches(new Regex("^[0-9a-f]{32}$"), shipped.WeChatAppSecret);
        Assert.Equal("https://api.weixin.qq.com", shipped.WeChatApi);
        Assert.Equal("PlatformWrapper", shipped.PlatformWrapperObject);
        Assert.Null(shipped.DeviceLocation);
    }

    [Fact]
    public void The_WeChat_settings_come_from_the_environment_or_the_command_line_and_the_secret_never_from_the_command_line()
    {
        var file = Path.GetTempFileName();
        File.WriteAllText(file, "00112233445566778899aabbccddeeff\n");
        try
        {
            // The address ends with a slash here and is expected without it. The same environment
            // goes into the second launch, so each option there has a variable to beat.
            var environment = new Dictionary<string, string>
            {
                ["VELLMOOR_WECHAT_APP_ID"] = "wxenv", ["VELLMOOR_WECHAT_API"] = "https://wechat.example/", ["VELLMOOR_WECHAT_SECRET"] = "env-secret",
            };
            var fromEnvironment = Launch([], environment);
            Assert.Equal(("wxenv", "https://wechat.example", "env-secret"), (fromEnvironment.WeChatAppId, fromEnvironment.WeChatApi, fromEnvironment.WeChatAppSecret));

            var fromCommandLine = Launch(["--wechat-app-id", "wxcli", "--wechat-api", "http://127.0.0.1:5123", "--wechat-secret-file", file], environment);
            Assert.Equal(("wxcli", "http://127.0.0.1:5123", "00112233445566778899aabbccddeeff"),
                (fromCommandLine.WeChatAppId, fromCommandLine.WeChatApi, fromCommandLine.WeChatAppSecret));

            var error = Assert.Throws<ArgumentException>(() => Launch(["--wechat-secret", "on-the-command-line"]));
            Assert.Contains("VELLMOOR_WECHAT_SECRET", error.Message);
            Assert.DoesNotContain("00112233445566778899aabbccddeeff", fromCommandLine.ToString());
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Plain http is refused for this host although the loopback address above takes it. An address
    /// with a query or without a scheme fails too, as do latitude 91, past the limit of 90, a
    /// single number and words.
    /// </summary>
    [Theory]
    [InlineData("--wechat-api", "http://api.weixin.qq.com")]
    [InlineData("--wechat-api", "ftp://127.0.0.1/")]
    [InlineData("--wechat-api", "https://api.weixin.qq.com/?appid=1")]
    [InlineData("--wechat-api", "api.weixin.qq.com")]
    [InlineData("--location", "91,10")]
    [InlineData("--location", "23.1")]
    [InlineData("--location", "north,east")]
    [InlineData("--wechat-secret-file", "/no/such/secret")]
    public void A_bad_WeChat_address_location_or_secret_file_is_refused_with_the_option_named(string option, string value)
    {
        var error = Assert.Throws<ArgumentException>(() => Launch([option, value]));
        Assert.Contains(option, error.Message);
    }

    /// <summary>
    /// Two numbers leave the altitude at 0, and spaces around the numbers are ignored.
    /// </summary>
    [Theory]
    [InlineData("23.125,113.25", 23.125, 113.25, 0)]
    [InlineData(" -33.9 , 151.2 , 58 ", -33.9, 151.2, 58)]
    public void A_location_setting_is_read_as_degrees_and_metres(string value, double latitude, double longitude, double altitude)
    {
        var location = Launch(["--location", value]).DeviceLocation;

        Assert.Equal((latitude, longitude, altitude), (location!.Value.Latitude, location.Value.Longitude, location.Value.Altitude));
    }

    /// <summary>
    /// The name passed here heads the member paths in error messages, as in
    /// defaults.json.update.readTimeoutSeconds.
    /// </summary>
    private static DeploymentSettings ReadDefaults(string json) =>
        DeploymentSettings.ReadDefaults(new MemoryStream(Encoding.UTF8.GetBytes(json)), "defaults.json");

    [Fact]
    public void The_shipped_defaults_file_reads_as_the_serializer_reads_it()
    {
        using var file = typeof(DeploymentSettings).Assembly.GetManifestResourceStream("Vento_Framework.deployment.defaults.json")!;
        var bytes = new MemoryStream();
        file.CopyTo(bytes);

        // The serializer acts as a second reader of the same bytes. A member in the file that
        // ReadDefaults skips would keep its built-in default and, where the file's value differs,
        // break the equality.
        var serializer = JsonSerializer.Deserialize<DeploymentSettings>(bytes.ToArray(), new JsonSerializerOptions { PropertyNameCaseInsensitive = true });

        Assert.Equal(serializer, DeploymentSettings.ReadDefaults(new MemoryStream(bytes.ToArray()), "shipped"));
    }

    [Fact]
    public void A_defaults_file_sets_what_it_names_in_any_case_and_leaves_every_other_default_in_place()
    {
        // A null leaves the default, and update changes only the two members it names.
        // gameServerNamed, deviceLocation and unknown are passed over without an error, so the
        // expected copy does not list them.
        var settings = ReadDefaults("""
            {"NETWORKTYPE": 3, "update": {"downloadsInFlight": 8, "minBytesPerSecond": 0}, "gameServerPort": null,
             "luaTimeLimitSeconds": 0.5, "developmentBuild": true, "gameServerNamed": true, "deviceLocation": "x", "unknown": [1]}
            """);

        var defaults = new DeploymentSettings();
        Assert.Equal(defaults with
        {
            NetworkType = 3,
            Update = defaults.Update with { DownloadsInFlight = 8, MinBytesPerSecond = 0 },
            LuaTimeLimitSeconds = 0.5,
            DevelopmentBuild = true,
        }, settings);
        // Literal numbers pin these two built-in defaults, which the comparison above takes from
        // the type itself and so can't check.
        Assert.Equal(20, settings.Update.ReadTimeoutSeconds);
        Assert.Equal(512, settings.LuaMemoryLimitMegabytes);
    }

    /// <summary>
    /// Values are not converted: "1" in quotes is no number, 1.5 is no whole number and 1 is no
    /// boolean. A nested member is named by its full path, and a trailing comma makes the text
    /// invalid.
    /// </summary>
    [Theory]
    [InlineData("[1]", "not a JSON object")]
    [InlineData("{\"networkType\": 1,}", "not valid JSON")]
    [InlineData("{\"networkType\": \"1\"}", "defaults.json.networkType wants a whole number")]
    [InlineData("{\"networkType\": 1.5}", "defaults.json.networkType wants a whole number")]
    [InlineData("{\"secret\": 5}", "defaults.json.secret wants text")]
    [InlineData("{\"developmentBuild\": 1}", "defaults.json.developmentBuild wants true or false")]
    [InlineData("{\"update\": {\"readTimeoutSeconds\": \"soon\"}}", "defaults.json.update.readTimeoutSeconds wants a number")]
    [InlineData("{\"update\": 4}", "defaults.json.update wants an object")]
    public void A_defaults_file_of_the_wrong_shape_is_refused_with_the_member_named(string json, string message)
    {
        var error = Assert.Throws<InvalidOperationException>(() => ReadDefaults(json));
        Assert.Contains(message, error.Message);
    }
}
