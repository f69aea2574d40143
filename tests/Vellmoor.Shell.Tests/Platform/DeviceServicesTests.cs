/*
 * Tests the location service, the internal address, anti-aliasing, elapsed time and the WebSocket
 * probe on top of a LuaShellFixture. The location tests hand a provider to RunLocationTest, which
 * drives GPSManager frame by frame, and then judge the label texts it collected. The others put a
 * PlatformWrapper on a new scene object or call static helpers with fixed input. Results are also
 * read from App and from the fixture's captured log, so they must be checked before the fixture is
 * disposed.
 */
using System.Net;
using Vellmoor.Engine;
using Vellmoor.Shell.Tests.lua;

namespace Vellmoor.Shell.Tests.Platform;

public sealed class DeviceServicesTests : IDisposable
{
    private readonly LuaShellFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>Answers each poll with the next status; the last one repeats.</summary>
    private sealed class ScriptedProvider(bool enabled, params LocationServiceStatus[] answers) : ILocationProvider
    {
        /// <summary>
        /// Goes on counting after the answers run out, so it gives the number of polls and not an
        /// index into the answers.
        /// </summary>
        private int _polls;
        public int Polls => _polls;
        public bool IsEnabledByUser => enabled;

        public LocationServiceStatus Poll(out LocationInfo reading)
        {
            reading = new LocationInfo(1, 2);
            // With three answers, polls one to three take indexes 0, 1 and 2, and the fourth takes
            // Min(3, 2) = 2 again. At least one answer is needed, since an empty list would give
            // index -1.
            return answers[Math.Min(_polls++, answers.Length - 1)];
        }
    }

    /// <summary>Runs the location test to its end and answers each text the label showed, in order.</summary>
    private List<string> RunLocationTest(ILocationProvider provider)
    {
        // The provider must be in place before GPSManager becomes active, because the component is
        // given no other reference to it.
        _fixture.Host.Runtime.App.Location = new LocationService(provider);
        _fixture.Host.FrameDelta = 0.25f;
        var label = new SceneObject("Label").AddComponent<Text>();
        var shown = new List<string>();
        var gps = new SceneObject("GPS");
        // The object stays inactive while the component is added, so txt is already set when
        // GPSManager first becomes active.
        gps.SetActive(false);
        gps.AddComponent<GPSManager>().txt = label;
        gps.SetActive(true);
        // 200 frames of 0.25 make 50 seconds of game time, enough for the countdown from 20 and
        // the text that follows it. The loop has no early exit, so the last entry is the text that
        // remained.
        for (var frame = 0; frame < 200; frame++)
        {
            _fixture.Host.Step();
            // Only changes are kept: a text that stays for several frames gives one entry, though
            // a text that returns later is added again.
            if (shown.Count == 0 || shown[^1] != label.Value) shown.Add(label.Value);
        }
        return shown;
    }

    [Fact]
    public void Location_services_the_user_has_not_enabled_are_not_started()
    {
        // The script would answer Running if asked, so the zero polls below show that the user's
        // setting is checked before the provider is polled.
        var provider = new ScriptedProvider(false, LocationServiceStatus.Running);

        var shown = RunLocationTest(provider);

        Assert.Equal("位置服务不可用", shown[^1]);
        Assert.Equal(0, provider.Polls);
        Assert.Equal(LocationServiceStatus.Stopped, App.Location.Status);
    }

    [Fact]
    public void A_service_that_stays_initializing_counts_down_from_20_and_times_out()
    {
        var shown = RunLocationTest(new ScriptedProvider(true, LocationServiceStatus.Initializing));

        // Texts shown before the countdown are skipped; from there the match is exact: 20 entries
        // from "Initializing>>>20" down to "Initializing>>>1", then the timeout text and nothing
        // more.
        Assert.Equal(
            [.. Enumerable.Range(1, 20).Reverse().Select(n => "Initializing>>>" + n), "服务初始化超时"],
            shown.SkipWhile(s => !s.StartsWith("Initializing", StringComparison.Ordinal)));
        Assert.Equal(LocationServiceStatus.Initializing, App.Location.Status);
    }

    [Fact]
    public void A_service_that_fails_cannot_determine_the_location()
    {
        var shown = RunLocationTest(new ScriptedProvider(true, LocationServiceStatus.Initializing, LocationServiceStatus.Initializing, LocationServiceStatus.Failed));

        Assert.Equal("无法确定设备位置", shown[^1]);
    }

    [Fact]
    public void The_desktop_reports_the_location_of_its_settings_and_the_service_is_stopped_after()
    {
        var shown = RunLocationTest(new FixedLocationProvider(new LocationInfo(23.125, 113.25, 12.5)));

        // The letters "rn" are literally part of the shown text, not line breaks. Both accuracies
        // are 0 because the reading sets only three values, and the time stamp varies, so only its
        // form is checked.
        Assert.Matches(@"^Location: rn纬度：23\.125rn经度：113\.25rn海拔：12\.5rn水平精度：0rn垂直精度：0rn时间戳：[0-9]+(\.[0-9]+)?$", shown[^1]);
        Assert.Equal(LocationServiceStatus.Stopped, App.Location.Status);
    }

    [Fact]
    public void The_desktop_without_a_location_setting_has_location_services_disabled()
    {
        Assert.Equal("位置服务不可用", RunLocationTest(new FixedLocationProvider(Vento_Framework.DeploymentSettings.ShippedDefaults().DeviceLocation))[^1]);
    }

    /// <summary>
    /// In the first row an IPv6 address stands between two IPv4 ones, so the answer must skip it
    /// and still take the last; with no IPv4 address the answer is empty.
    /// </summary>
    public static TheoryData<string[], string> Addresses => new()
    {
        { ["192.0.2.10", "fe80::1", "198.51.100.7"], "198.51.100.7" },
        { ["::1", "fe80::2"], "" },
        { [], "" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void The_internal_address_is_the_last_IPv4_address_and_each_one_is_logged(string[] addresses, string expected)
    {
        var answer = PlatformWrapper.LastIPv4(addresses.Select(IPAddress.Parse));

        Assert.Equal(expected, answer);
        var ipv4 = addresses.Where(a => !a.Contains(':')).ToArray();
        // The log is narrowed to the expected addresses before comparing, so unrelated messages do
        // no harm, while a missing, repeated or reordered address fails.
        Assert.Equal(ipv4, _fixture.Logs.Messages.Select(m => m.Text).Where(ipv4.Contains));
    }

    [Fact]
    public void The_internal_address_of_this_machine_is_one_of_its_IPv4_addresses_or_empty()
    {
        var wrapper = new SceneObject("PlatformWrapper").AddComponent<PlatformWrapper>();

        var answer = wrapper.GetInternalIP();

        var own = Dns.GetHostEntry(Dns.GetHostName()).AddressList.Where(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork).ToArray();
        Assert.Equal(own.Length == 0 ? "" : own[^1].ToString(), answer);
    }

    /// <summary>
    /// Each row holds the level asked for, the level set and the number of change events. 3 goes
    /// down to 2 and 16 is held at 8, each with a single event; 0 is already the level, so it
    /// raises none.
    /// </summary>
    public static TheoryData<int, int, int> AntiAliasing => new() { { 4, 4, 1 }, { 8, 8, 1 }, { 3, 2, 1 }, { 0, 0, 0 }, { 16, 8, 1 } };

    [Theory]
    [MemberData(nameof(AntiAliasing))]
    public void GetQualitySettings_sets_the_anti_aliasing_level(int asked, int level, int changes)
    {
        var wrapper = new SceneObject("PlatformWrapper").AddComponent<PlatformWrapper>();
        var told = new List<int>();
        App.Quality.AntiAliasingChanged += told.Add;

        wrapper.GetQualitySettings(asked);

        Assert.Equal(level, App.Quality.AntiAliasing);
        Assert.Equal(changes, told.Count);
    }

    /// <summary>
    /// The sign is now minus start: a start 3,600 seconds earlier gives "3600", and one 172,805
    /// seconds ahead, two days and five seconds, gives "-172805", so whole days must be counted
    /// too.
    /// </summary>
    [Theory]
    [InlineData(-3600, "3600")]
    [InlineData(0, "0")]
    [InlineData(172_805, "-172805")]
    public void Elapsed_seconds_count_from_the_given_moment_taken_as_UTC(int startOffsetSeconds, string expected)
    {
        var now = new DateTime(2026, 12, 30, 6, 0, 0, DateTimeKind.Utc);
        // SpecifyKind drops the UTC mark without moving the clock, so the expected numbers hold
        // only if the method reads an unmarked time as UTC and does not convert it from local
        // time.
        var start = DateTime.SpecifyKind(now.AddSeconds(startOffsetSeconds), DateTimeKind.Unspecified);

        Assert.Equal(expected, PlatformWrapper.ElapsedSeconds(start, now));
    }

    [Fact]
    public void GetQihooPCLogTime_of_one_hour_before_the_current_UTC_time_is_3600()
    {
        var wrapper = new SceneObject("PlatformWrapper").AddComponent<PlatformWrapper>();
        var start = DateTime.UtcNow.AddHours(-1);

        var answer = long.Parse(wrapper.GetQihooPCLogTime(start.Year, start.Month, start.Day, start.Hour, start.Minute, start.Second));

        // The call passes whole seconds, so the dropped fraction can add almost one second to the
        // hour; the upper bound leaves room for that and for a slow run.
        Assert.InRange(answer, 3600, 3602);
        Assert.Contains(_fixture.Logs.Messages, m => m.Text == "time :" + answer);
    }

    /// <summary>
    /// Month 13 and 31 April are no dates at all, while 31 December 1600 is a valid DateTime one
    /// day before the 1601 limit, so it tests that limit by itself.
    /// </summary>
    [Theory]
    [InlineData(2026, 13, 1)]
    [InlineData(2026, 4, 31)]
    [InlineData(1600, 12, 31)]
    public void GetQihooPCLogTime_raises_an_error_for_an_invalid_date_or_one_before_1601(int year, int month, int day)
    {
        var wrapper = new SceneObject("PlatformWrapper").AddComponent<PlatformWrapper>();

        Assert.Throws<ArgumentOutOfRangeException>(() => wrapper.GetQihooPCLogTime(year, month, day, 0, 0, 0));
    }

    [Fact]
    public void The_WebSocket_test_gives_up_on_a_silent_endpoint_within_its_limit()
    {
        // A listener that accepts the connection and never answers the upgrade.
        using var silent = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port, which can be read only after Start. The
        // system completes TCP connections from the backlog without an Accept call, so the client
        // is left waiting for the upgrade answer.
        silent.Start();
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;

        var connected = Wss.Connect(new Uri($"ws://127.0.0.1:{port}/test.ashx"), TimeSpan.FromMilliseconds(500));

        Assert.False(connected);
        Assert.Contains(_fixture.Logs.Messages, m => m.Text.StartsWith($"WebSocket test: no connection to ws://127.0.0.1:{port}/", StringComparison.Ordinal));
        // The call above passes its own limit of 500 ms, so the built-in limit is checked here
        // separately.
        Assert.InRange(Wss.ConnectLimit.TotalSeconds, 1, 5);
    }
}
