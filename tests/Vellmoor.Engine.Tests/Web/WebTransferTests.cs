/*
 * Checks WebLoader and WebRequest against a LoopbackServer, mostly through the Transfer adapter,
 * so that one theory runs the same assertions on both. A test starts a transfer with one of the
 * Get or Post helpers, lets Finish step the host until it is done, then reads bytes, error and
 * progress. Two ways of waiting matter here: SpinWait runs no frames and sees what the transfer
 * thread does alone, while StepUntilReal runs frames, which is when results are published.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vellmoor.Engine.Tests.Web;

/// <summary>The legacy loader and the web request against a real server on loopback.</summary>
public sealed class WebTransferTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);
    private readonly HeadlessHost _host = new();
    private readonly LoopbackServer _server = new();

    public WebTransferTests() => Log.EchoToConsole = false;

    public void Dispose()
    {
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _host.Dispose();
    }

    /// <summary>The loader and the request seen through the same few questions, so one table covers both.</summary>
    private sealed record Transfer(IKeepWaiting Waitable, Func<bool> IsDone, Func<float> Progress, Func<byte[]> Bytes, Func<string?> Error, IDisposable Owner);

    /// <summary>
    /// A loader is under way once constructed, so wrapping it starts nothing. The delegates read
    /// the live object on each call and do not take a snapshot.
    /// </summary>
    private static Transfer Loader(WebLoader l) => new(l, () => l.IsDone, () => l.Progress, () => l.Bytes, () => l.Error, l);
    /// <summary>
    /// Wrapping a request also sends it, because r.Send() supplies the waitable. Limits therefore
    /// have to be set before this call.
    /// </summary>
    private static Transfer Request(WebRequest r) => new(r.Send(), () => r.IsDone, () => r.DownloadProgress, () => r.DownloadedBytes, () => r.Error, r);

    private static Transfer Get(string kind, string url) =>
        kind == "loader" ? Loader(new WebLoader(url)) : Request(WebRequest.Get(url));

    private static Transfer PostBytes(string kind, string url, byte[] body) =>
        kind == "loader" ? Loader(new WebLoader(url, body)) : Request(WebRequest.Post(url, body));

    private static Transfer PostForm(string kind, string url, WebForm form) =>
        kind == "loader" ? Loader(new WebLoader(url, form)) : Request(WebRequest.Post(url, form));

    /// <summary>
    /// Steps frames until the transfer reports done. A transfer that ends in an error counts as
    /// done too, so the caller still has to check Error.
    /// </summary>
    private void Finish(Transfer t) => Assert.True(_host.StepUntilReal(t.IsDone, Limit), "the transfer did not finish");

    [Theory]
    [InlineData("loader")]
    [InlineData("request")]
    public void A_200_answer_arrives_intact_and_progress_climbs_to_one(string kind)
    {
        var t = Get(kind, _server.Url("/bytes/300000"));
        var seen = new List<float>();
        // Progress is sampled at each check, before the done test, so the last sample belongs to
        // the finished transfer. Comparing the samples with their sorted copy proves that progress
        // did not fall back.
        Assert.True(_host.StepUntilReal(() => { seen.Add(t.Progress()); return t.IsDone(); }, Limit));

        Assert.Null(t.Error());
        Assert.Equal(LoopbackServer.Payload(300000), t.Bytes());
        Assert.Equal(1f, t.Progress());
        Assert.Equal(seen.Order(), seen);
    }

    [Theory]
    [InlineData("loader")]
    [InlineData("request")]
    public void Progress_follows_content_length_while_the_body_is_on_its_way(string kind)
    {
        var t = Get(kind, _server.Url("/gated/100000"));
        // No frame runs here, so progress has to move on the transfer thread. The server holds
        // back after 50,000 of 100,000 bytes, which is exactly 0.5.
        Assert.True(SpinWait.SpinUntil(() => t.Progress() >= 0.5f, Limit), "half the body never arrived");

        Assert.Equal(0.5f, t.Progress(), 3);
        Assert.False(t.IsDone());
        _server.ReleaseGate.SetResult();
        Finish(t);
        Assert.Equal(1f, t.Progress());
        Assert.Equal(LoopbackServer.Payload(100000), t.Bytes());
    }

    [Theory]
    [InlineData("loader")]
    [InlineData("request")]
    public void The_result_appears_only_during_a_frame(string kind)
    {
        var t = Get(kind, _server.Url("/bytes/10"));
        // The whole body is in, yet without a frame the transfer must still look unfinished and
        // give empty bytes. Game code thus sees the result appear at a defined point in the frame.
        Assert.True(SpinWait.SpinUntil(() => t.Progress() >= 1f, Limit));

        Assert.False(t.IsDone());
        Assert.Empty(t.Bytes());
        Finish(t);
        Assert.Equal(10, t.Bytes().Length);
    }

    /// <summary>
    /// "/missing" has no route, so the server answers 404 by itself. The loader gives the code and
    /// reason alone, while the request puts the protocol version in front.
    /// </summary>
    [Theory]
    [InlineData("loader", "/missing", "404 Not Found")]
    [InlineData("loader", "/fail", "500 Internal Server Error")]
    [InlineData("request", "/missing", "HTTP/1.1 404 Not Found")]
    [InlineData("request", "/fail", "HTTP/1.1 500 Internal Server Error")]
    public void An_error_status_is_reported_as_its_status_line(string kind, string path, string error)
    {
        var t = Get(kind, _server.Url(path));
        Finish(t);
        Assert.Equal(error, t.Error());
    }

    /// <summary>
    /// A 404 or 500 is still an answer: IsNetworkError stays false and the code is found in
    /// ResponseCode.
    /// </summary>
    [Theory]
    [InlineData("/missing", 404)]
    [InlineData("/fail", 500)]
    [InlineData("/bytes/3", 200)]
    public void A_request_answered_with_any_status_is_not_a_network_error(string path, long code)
    {
        using var request = WebRequest.Get(_server.Url(path));
        Finish(Request(request));
        Assert.False(request.IsNetworkError);
        Assert.Equal(code, request.ResponseCode);
    }

    [Theory]
    [InlineData("loader")]
    [InlineData("request")]
    public void A_refused_connection_reports_the_failure(string kind)
    {
        var t = Get(kind, $"http://127.0.0.1:{ClosedPort()}/x");
        Finish(t);
        Assert.Contains("refused", t.Error(), StringComparison.OrdinalIgnoreCase);
        Assert.Empty(t.Bytes());
        // These two properties are not part of Transfer, so they are checked on the request
        // itself. A response code of 0 goes with no answer having come.
        if (t.Owner is WebRequest r)
        {
            Assert.True(r.IsNetworkError);
            Assert.Equal(0, r.ResponseCode);
        }
    }

    /// <summary>
    /// The first row delivers 100 bytes a second against a minimum of 1000 and fails within its
    /// half-second window. The second has a zero window: 600 bytes at the minimum would take 0.6 s
    /// but are served over about 2 s, so the deadline ends it. The third runs at 400 against 100
    /// and must arrive whole.
    /// </summary>
    [Theory]
    [InlineData(400, 100, 1000, 0.5, "in the last")]
    [InlineData(600, 300, 1000, 0, "past the deadline")]
    [InlineData(800, 400, 100, 0.5, null)]
    public void A_body_slower_than_the_minimum_rate_fails_by_its_window_or_its_deadline(int bytes, int sentPerSecond, int minimum, double windowSeconds, string? failure)
    {
        using var request = WebRequest.Get(_server.Url($"/paced/{bytes}/{sentPerSecond}"));
        request.Limits = new WebLimits { MinBytesPerSecond = minimum, RateWindow = TimeSpan.FromSeconds(windowSeconds) };
        _ = request.Send();

        Assert.True(_host.StepUntilReal(() => request.IsDone, Limit), "the transfer did not finish");

        if (failure is null)
        {
            Assert.Null(request.Error);
            Assert.Equal(LoopbackServer.Payload(bytes), request.DownloadedBytes);
            return;
        }
        Assert.True(request.IsNetworkError);
        Assert.Contains("Too slow", request.Error);
        Assert.Contains(failure, request.Error);
    }

    /// <summary>
    /// Neither Get nor Send may throw for such text; the failure has to come out through Error like
    /// that of any other transfer.
    /// </summary>
    [Fact]
    public void A_malformed_address_is_a_network_error_not_an_exception()
    {
        using var request = WebRequest.Get("not an address");
        Finish(Request(request));
        Assert.True(request.IsNetworkError);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Theory]
    [InlineData("loader")]
    [InlineData("request")]
    public void A_posted_body_reaches_the_server_unchanged_and_without_a_content_type(string kind)
    {
        var body = Encoding.UTF8.GetBytes("{\"cmd\":\"version\",\"args\":{\"platform\":\"windows\",\"gameid\":\"tavo_online\"}}");
        var t = PostBytes(kind, _server.Url("/echo"), body);
        Finish(t);

        Assert.Null(t.Error());
        // Single also proves that the body was posted once. The server queues it before answering,
        // so it is there by the time the transfer is done.
        var (contentType, received) = Assert.Single(_server.Posts);
        Assert.Null(contentType);
        Assert.Equal(body, received);
        Assert.Equal("received " + body.Length, Encoding.UTF8.GetString(t.Bytes()));
    }

    [Theory]
    [InlineData("loader")]
    [InlineData("request")]
    public void A_multipart_form_delivers_its_fields_and_binary_parts(string kind)
    {
        // The bytes 0x0D 0x0A 0x2D 0x2D are CR LF and two hyphens, the way a multipart delimiter
        // begins. The part must come through whole although its contents look like the start of
        // one.
        byte[] picture = [0xFF, 0xD8, 0x00, 0x0D, 0x0A, 0x2D, 0x2D, 0xFF, 0xD9];
        var form = new WebForm();
        form.AddField("uid", "玩家 42");
        form.AddBinaryData("user_zzimg", picture, "42.jpg", "image/jpeg");
        // With no file name or type given, this part must arrive under the form's defaults, which
        // are checked below.
        form.AddBinaryData("raw", [1, 2, 3]);

        var t = PostForm(kind, _server.Url("/form"), form);
        Finish(t);

        Assert.Null(t.Error());
        var received = Assert.Single(_server.Forms);
        Assert.Equal("玩家 42", received.Fields["uid"]);
        Assert.Equal(2, received.Files.Count);
        // The record compares its array by reference, so the expected array is put in here to
        // compare the names and type; the next assertion compares the contents.
        Assert.Equal(new LoopbackServer.ReceivedFile("user_zzimg", "42.jpg", "image/jpeg", picture), received.Files[0] with { Bytes = picture });
        Assert.Equal(picture, received.Files[0].Bytes);
        Assert.Equal(("raw", WebForm.DefaultFileName, WebForm.DefaultMimeType), (received.Files[1].Name, received.Files[1].FileName, received.Files[1].ContentType));
        Assert.Equal([1, 2, 3], received.Files[1].Bytes);
    }

    [Fact]
    public void A_routine_waiting_on_a_request_and_a_loader_resumes_after_each_completes()
    {
        var waiter = new SceneObject("waiter").AddComponent<Waiter>();
        // The second address answers 404, so the routine must also resume after a transfer that
        // ended in an error.
        waiter.StartRoutine(waiter.Fetch(_server.Url("/bytes/5000"), _server.Url("/missing")));

        Assert.True(_host.StepUntilReal(() => waiter.Steps.Count == 2, Limit));
        Assert.Equal(["request 200 5000 done", "loader 404 Not Found done"], waiter.Steps);
    }

    /// <summary>
    /// The gate stays shut, so the transfer is certainly running when it is disposed. Done,
    /// released and the error text are checked before any frame is stepped.
    /// </summary>
    [Theory]
    [InlineData("loader")]
    [InlineData("request")]
    public void Dispose_aborts_a_running_transfer_and_releases_its_waiter(string kind)
    {
        var t = Get(kind, _server.Url("/gated/100000"));
        Assert.True(SpinWait.SpinUntil(() => t.Progress() > 0, Limit));

        t.Owner.Dispose();

        Assert.True(t.IsDone());
        Assert.False(t.Waitable.KeepWaiting);
        Assert.Equal("Request aborted", t.Error());
        // Gives a late result three frames in which to appear; the bytes must stay empty.
        _host.Step(3);
        Assert.Empty(t.Bytes());
    }

    /// <summary>
    /// Writes down a step after each yield. The state goes into the text right when the routine
    /// resumes, which shows that the transfer was done by then and not later.
    /// </summary>
    private sealed class Waiter : Behaviour
    {
        public readonly List<string> Steps = [];

        public IEnumerator Fetch(string okUrl, string missingUrl)
        {
            using var request = WebRequest.Get(okUrl);
            yield return request.Send();
            Steps.Add($"request {request.ResponseCode} {request.DownloadedBytes.Length} {(request.IsDone ? "done" : "running")}");
            using var loader = new WebLoader(missingUrl);
            yield return loader;
            Steps.Add($"loader {loader.Error} {(loader.IsDone ? "done" : "running")}");
        }
    }

    /// <summary>A loopback port that was just free and is closed again, so connecting to it is refused.</summary>
    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // The port has to be read before Stop, while the socket is still bound.
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
