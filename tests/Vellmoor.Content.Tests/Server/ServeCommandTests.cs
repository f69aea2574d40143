/*
 * Checks how ServeCommand turns command-line arguments into ContentServerOptions, and when it
 * warns about the address in the current version file. Parse returns the options with a null
 * error, or null with a message that says what is wrong. The tests compare whole option objects
 * and mostly whole messages, so a changed default, unit or wording shows up here.
 */
namespace Vellmoor.Content.Tests.Server;

public sealed class ServeCommandTests : IDisposable
{
    /// <summary>
    /// Parse refuses a folder that does not exist, so even tests of plain options need a real one.
    /// </summary>
    private readonly ServedFolderFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void The_options_are_read_from_the_command_line()
    {
        // The size options are given in units of 1024 bytes: --bandwidth 64 becomes 65536 bytes
        // per second, and --error-log-size 2048 becomes 2 MB. Zero is a legal value for
        // --error-log-files and --reports-per-minute.
        var options = ServeCommand.Parse([_fixture.Root, "--port", "8123", "--host", "0.0.0.0", "--minimum-ver", "33",
            "--permissions-ver", "31", "--latency-ms", "200", "--bandwidth", "64", "--platform", "Android",
            "--max-report", "16", "--error-log-size", "2048", "--error-log-files", "0", "--reports-per-minute", "0",
            "--uploads-per-minute", "2", "--max-upload", "512", "--quiet"], out var error, out var quiet);

        Assert.Null(error);
        Assert.True(quiet);
        // The options compare by value, so this also catches an argument that changes a property
        // it should leave alone.
        Assert.Equal(new ContentServerOptions
        {
            Folder = _fixture.Root, Port = 8123, Host = "0.0.0.0", MinimumVer = 33, PermissionsVer = 31,
            LatencyMs = 200, BandwidthBytesPerSecond = 64 * 1024, Platform = "Android",
            MaxReportBytes = 16 * 1024, ErrorLogMaxBytes = 2 * 1024 * 1024, ErrorLogKeptFiles = 0, ReportsPerMinute = 0,
            UploadsPerMinute = 2, MaxUploadBytes = 512 * 1024,
        }, options);
    }

    [Fact]
    public void A_file_named_as_the_server_folder_is_called_a_file()
    {
        // The path exists but is no folder, which has a message of its own, apart from the one for
        // a missing path.
        var file = Path.Combine(_fixture.Root, "errors.log");
        File.WriteAllText(file, "");

        Assert.Null(ServeCommand.Parse([file], out var error));
        Assert.Equal($"'{file}' is a file, not a server folder", error);
    }

    [Fact]
    public void Without_limit_options_the_defaults_hold_and_requests_are_logged()
    {
        var options = ServeCommand.Parse([_fixture.Root], out _, out var quiet);

        Assert.False(quiet);
        // Just the folder is set on the expected side, so parsing adds nothing to the defaults.
        // The two checks after it pin the numbers themselves, which this comparison would not
        // notice changing.
        Assert.Equal(new ContentServerOptions { Folder = _fixture.Root }, options);
        Assert.Equal(64 * 1024, options!.MaxReportBytes);
        Assert.Equal(60, options.ReportsPerMinute);
    }

    /// <summary>
    /// A trailing slash makes no difference, but another port on the same host does.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080", false)]
    [InlineData("http://127.0.0.1:8080/", "http://127.0.0.1:8080", false)]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:9000", true)]
    public void Serving_warns_when_the_current_version_sends_clients_elsewhere(string named, string own, bool warns)
    {
        // This overwrites the version file the fixture wrote, so the folder still holds one
        // version, now naming a download address.
        _fixture.Write(ServedFolderFixture.VersionName, $"{{\"version\":\"1\",\"res_download_url\":\"{named}\"}}");

        var warning = ServeCommand.AddressMismatch(new ContentServerOptions { Folder = _fixture.Root }, own);

        if (!warns)
        {
            Assert.Null(warning);
            return;
        }
        Assert.Contains($"sends clients to {named}", warning);
        Assert.Contains($"this server is at {own}", warning);
    }

    /// <summary>
    /// The placeholder {root} stands for the fixture's folder, whose path is not known until the
    /// test runs. The rows sit at the edges: 70000 is above the highest port, 65535; 0 is refused
    /// for --max-upload although other limits accept it; "1.5" is no whole number; and an option at
    /// the end of the line has no value to read. A host name is refused where an address is needed,
    /// and ".." is refused as a platform because the platform selects a folder below the root.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "{root}", "--fast", "1")]
    [InlineData("bad value '70000' for --port", "{root}", "--port", "70000")]
    [InlineData("bad value 'abc' for --latency-ms", "{root}", "--latency-ms", "abc")]
    [InlineData("bad value '-5' for --bandwidth", "{root}", "--bandwidth", "-5")]
    [InlineData("bad value '0' for --max-upload", "{root}", "--max-upload", "0")]
    [InlineData("bad value '1.5' for --max-report", "{root}", "--max-report", "1.5")]
    [InlineData("--reports-per-minute needs a value", "{root}", "--reports-per-minute")]
    [InlineData("bad value 'example.com' for --host (an IP address or localhost)", "{root}", "--host", "example.com")]
    [InlineData("bad value '..' for --platform", "{root}", "--platform", "..")]
    [InlineData("--port needs a value", "{root}", "--port")]
    [InlineData("the server folder is missing", "--port", "1")]
    [InlineData("unexpected argument 'second'", "{root}", "second")]
    public void Bad_arguments_are_refused_with_the_reason(string reason, params string[] args)
    {
        var options = ServeCommand.Parse(args.Select(a => a.Replace("{root}", _fixture.Root)).ToArray(), out var error);
        Assert.Null(options);
        Assert.Equal(reason, error);
    }

    [Fact]
    public void A_folder_that_does_not_exist_is_refused()
    {
        // The folder is named but not created.
        var missing = Path.Combine(_fixture.Root, "nope");
        Assert.Null(ServeCommand.Parse([missing], out var error));
        Assert.Equal($"the server folder '{missing}' does not exist", error);
    }

    [Fact]
    public void The_development_login_takes_its_app_id_from_the_command_line_and_its_secret_from_a_file()
    {
        var secretFile = Path.Combine(_fixture.Root, "wechat.secret");
        // The file ends with a line break, as editors leave it, and the secret expected below is
        // without it.
        File.WriteAllText(secretFile, "0fabf4db4fc9e28984e52b5d08b5f9df\n");

        var options = ServeCommand.Parse([_fixture.Root, "--wechat-app-id", "wx01", "--wechat-secret-file", secretFile], out var error);

        Assert.Null(error);
        Assert.Equal(("wx01", "0fabf4db4fc9e28984e52b5d08b5f9df"), (options!.WeChatAppId, options.WeChatAppSecret));
        // An unreadable secret file is an error that names the option, not a server started
        // without its secret.
        Assert.Null(ServeCommand.Parse([_fixture.Root, "--wechat-secret-file", Path.Combine(_fixture.Root, "absent")], out error));
        Assert.Contains("--wechat-secret-file", error);
    }
}
