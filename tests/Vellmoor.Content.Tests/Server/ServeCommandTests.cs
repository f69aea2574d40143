namespace Vellmoor.Content.Tests.Server;

public sealed class ServeCommandTests : IDisposable
{
    private readonly ServedFolderFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void The_options_are_read_from_the_command_line()
    {
        var options = ServeCommand.Parse([_fixture.Root, "--port", "8123", "--host", "0.0.0.0", "--minimum-ver", "33",
            "--permissions-ver", "31", "--latency-ms", "200", "--bandwidth", "500000", "--platform", "Android"], out var error);

        Assert.Null(error);
        Assert.Equal(new ContentServerOptions
        {
            Folder = _fixture.Root, Port = 8123, Host = "0.0.0.0", MinimumVer = 33, PermissionsVer = 31,
            LatencyMs = 200, BandwidthBytesPerSecond = 500000, Platform = "Android",
        }, options);
    }

    [Theory]
    [InlineData("unknown option '--fast'", "{root}", "--fast", "1")]
    [InlineData("bad value '70000' for --port", "{root}", "--port", "70000")]
    [InlineData("bad value 'abc' for --latency-ms", "{root}", "--latency-ms", "abc")]
    [InlineData("bad value '-5' for --bandwidth", "{root}", "--bandwidth", "-5")]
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
        var missing = Path.Combine(_fixture.Root, "nope");
        Assert.Null(ServeCommand.Parse([missing], out var error));
        Assert.Equal($"the server folder '{missing}' does not exist", error);
    }
}
