using System.Net;
using System.Text;

namespace Vellmoor.Content.Tests.Server;

public sealed class ErrorReportTests : IDisposable
{
    private readonly LoopbackServer _loopback = new();

    public void Dispose() => _loopback.Dispose();

    private ServedFolder Folder => _loopback.Fixture.Folder;

    private static async Task<HttpStatusCode> Report(HttpClient client, string report)
    {
        using var response = await client.GetAsync("/error?err=" + Uri.EscapeDataString(report));
        return response.StatusCode;
    }

    /// <summary>The reports of errors.log as written, each line less its time and client address.</summary>
    private string[] LoggedReports(string? path = null) =>
        File.ReadAllLines(path ?? Folder.ErrorLogPath).Select(line =>
        {
            Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z 127\.0\.0\.\d+ ", line);
            return line.Split(' ', 3)[2];
        }).ToArray();

    [Fact]
    public async Task Reports_are_decoded_and_written_one_a_line_with_time_and_client_address()
    {
        var client = _loopback.Start().ClientFrom();
        var first = "Error: boom & x=1 + 2%\nstack trace: 在 Patch.Boot()";
        var long_ = "Exception: long\nstack trace: " + string.Concat(Enumerable.Repeat("在 某个方法 (at Assets/Scripts/X.cs:12)\n", 400));

        Assert.Equal(HttpStatusCode.OK, await Report(client, first));
        Assert.Equal(HttpStatusCode.OK, await Report(client, long_));

        Assert.Equal([first.Replace("\n", "\\n"), long_.Replace("\n", "\\n")], LoggedReports());
    }

    [Theory]
    [InlineData("a\r\n2026-01-01T00:00:00.000Z 10.0.0.1 Error: forged", @"a\r\n2026-01-01T00:00:00.000Z 10.0.0.1 Error: forged")]
    [InlineData("a\rb\nc", @"a\rb\nc")]
    [InlineData("tab\there", @"tab\there")]
    [InlineData("back\\slash\\n", @"back\\slash\\n")]
    [InlineData("nul\0bell\aesc\u001bdel\u007f", @"nul\u0000bell\u0007esc\u001bdel\u007f")]
    [InlineData("next\u0085line\u2028sep\u2029par", @"next\u0085line\u2028sep\u2029par")]
    [InlineData("普通的报告", "普通的报告")]
    public async Task A_report_cannot_break_its_line(string report, string written)
    {
        var client = _loopback.Start().ClientFrom();

        Assert.Equal(HttpStatusCode.OK, await Report(client, report));

        var text = File.ReadAllText(Folder.ErrorLogPath);
        Assert.Single(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.DoesNotContain('\r', text);
        Assert.Equal([written], LoggedReports());
    }

    [Fact]
    public async Task An_error_request_without_a_report_is_400()
    {
        var client = _loopback.Start().ClientFrom();
        using var response = await client.GetAsync("/error");
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.False(File.Exists(Folder.ErrorLogPath));
    }

    [Fact]
    public async Task A_flood_of_large_reports_is_cut_and_rotated_within_the_cap()
    {
        const int maxReport = 1024, maxFile = 8 * 1024, kept = 2;
        var client = _loopback.Start(o => o with { MaxReportBytes = maxReport, ErrorLogMaxBytes = maxFile, ErrorLogKeptFiles = kept, ReportsPerMinute = 0 }).ClientFrom();

        var statuses = await Task.WhenAll(Enumerable.Range(0, 200).Select(i => Report(client, $"Error: {i:D3} " + new string('x', 3000) + "\n" + new string('在', 500))));
        Assert.All(statuses, s => Assert.Equal(HttpStatusCode.OK, s));
        Assert.Equal(HttpStatusCode.OK, await Report(client, "Error: the last one"));

        var logs = Directory.GetFiles(Folder.Root, "errors.log*").Select(f => Path.GetFileName(f)).Order().ToArray();
        Assert.Equal(["errors.log", "errors.log.1", "errors.log.2"], logs);
        Assert.All(logs, name => Assert.InRange(new FileInfo(Path.Combine(Folder.Root, name)).Length, 1, maxFile));
        var rotated = LoggedReports(Folder.ErrorLogPath + ".1");
        Assert.All(rotated, r =>
        {
            Assert.InRange(Encoding.UTF8.GetByteCount(r), maxReport, maxReport + 40);
            Assert.EndsWith(" [cut: 4512 bytes in all]", r);
        });
        Assert.Equal("Error: the last one", LoggedReports().Last());
    }

    [Fact]
    public async Task Reports_beyond_the_rate_limit_of_an_address_get_429_and_other_addresses_go_on()
    {
        _loopback.Start(o => o with { ReportsPerMinute = 5 });
        var flooder = _loopback.ClientFrom("127.0.0.1");

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 20; i++) statuses.Add(await Report(flooder, $"Error: {i}"));
        using var refused = await flooder.GetAsync("/error?err=x");

        Assert.Equal(5, statuses.Count(s => s == HttpStatusCode.OK));
        Assert.Equal(15, statuses.Count(s => s == HttpStatusCode.TooManyRequests));
        Assert.InRange(refused.Headers.RetryAfter?.Delta?.TotalSeconds ?? 0, 1, 60);
        Assert.Equal(HttpStatusCode.OK, await Report(_loopback.ClientFrom("127.0.0.2"), "Error: another player"));
        Assert.Equal(["Error: 0", "Error: 1", "Error: 2", "Error: 3", "Error: 4", "Error: another player"], LoggedReports());
    }

    [Theory]
    [InlineData("10.1.2.3", "10.1.2.3")]
    [InlineData("::ffff:10.1.2.3", "10.1.2.3")]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::/64")]
    public void Clients_count_by_address_and_ipv6_clients_by_their_network(string address, string key) =>
        Assert.Equal(key, ClientRateLimits.ClientKey(IPAddress.Parse(address)));
}
