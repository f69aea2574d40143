/*
 * Exercises WebFileBatch, and the read timeout of WebRequest, against a LoopbackServer. Each test
 * points items at "/bytes/{n}", whose contents and MD5 can be computed locally, and steps the
 * headless host until the callbacks have reported. The completed and failed callbacks run while
 * the host steps, so they fill plain lists; the arrived callback comes from a transfer thread and
 * needs a concurrent queue. Files land in a temporary folder that belongs to one test instance.
 */
using System.Security.Cryptography;

namespace Vellmoor.Engine.Tests.Web;

/// <summary>Files streamed to disk several at once, and the bounds every transfer keeps, against a real server.</summary>
public sealed class WebFileBatchTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);
    private readonly HeadlessHost _host = new();
    private readonly LoopbackServer _server = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("vellmoor-batch-").FullName;

    public WebFileBatchTests() => Log.EchoToConsole = false;

    /// <summary>
    /// The server and the host end before the folder goes, so that no transfer is still writing
    /// into it.
    /// </summary>
    public void Dispose()
    {
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>
    /// The path lies in "sub", which the tests do not create, so the batch has to. The file is
    /// named after its length, so two items of equal length in one test would share a path.
    /// </summary>
    private WebFileBatchItem Item(int length, string? md5 = null) =>
        new(_server.Url($"/bytes/{length}"), Path.Combine(_folder, "sub", $"{length}.bin"), md5 ?? Md5(LoopbackServer.Payload(length)), length);

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Every_file_arrives_whole_and_one_in_flight_keeps_the_list_order(int inFlight)
    {
        // Large and tiny files alternate, so with four in flight a small one may overtake a large
        // one. That is why the order is checked only for one in flight.
        var items = new[] { 300_000, 10, 70_000, 1, 250_000, 5 }.Select(n => Item(n)).ToList();
        var done = new List<WebFileBatchItem>();
        using var batch = new WebFileBatch(items, inFlight, 1, WebLimits.Default, done.Add, i => Assert.Fail(i.Failure));

        Assert.True(_host.StepUntilReal(() => done.Count == items.Count, Limit));

        foreach (var item in items) Assert.Equal(item.ExpectedMd5, Md5(File.ReadAllBytes(item.FilePath)));
        if (inFlight == 1) Assert.Equal(items, done);
    }

    [Fact]
    public void Arrival_is_told_on_the_transfer_thread_with_no_frame_run_and_only_for_files_taken_as_good()
    {
        var good = Item(70_000);
        var bad = Item(1000, md5: new string('0', 32));
        var arrived = new System.Collections.Concurrent.ConcurrentQueue<(WebFileBatchItem Item, bool Whole)>();
        var completed = new List<WebFileBatchItem>();
        var failed = new List<WebFileBatchItem>();
        // The check runs inside the callback, which shows that the file is already in place and
        // whole at the moment arrival is told.
        using var batch = new WebFileBatch([good, bad], 2, 1, WebLimits.Default, completed.Add, failed.Add,
            arrived: i => arrived.Enqueue((i, File.Exists(i.FilePath) && Md5(File.ReadAllBytes(i.FilePath)) == i.ExpectedMd5)));

        // No frame has run: the main thread has heard of nothing yet.
        Assert.True(SpinWait.SpinUntil(() => !arrived.IsEmpty, Limit));
        Assert.Empty(completed);
        // Waits for both outcomes together, since either item may be reported first.
        Assert.True(_host.StepUntilReal(() => completed.Count + failed.Count == 2, Limit));
        Assert.Equal([(good, true)], arrived);
        Assert.Equal([good], completed);
        Assert.Equal([bad], failed);
    }

    [Fact]
    public void A_file_with_another_md5_is_tried_the_given_times_then_reported_and_leaves_no_file()
    {
        // The payload does not have this hash, so each download completes but is turned down, and
        // the failed callback comes after the last try.
        var item = Item(1000, md5: new string('0', 32));
        WebFileBatchItem? failed = null;
        using var batch = new WebFileBatch([item], 2, 3, WebLimits.Default, _ => Assert.Fail("taken as good"), i => failed = i);

        Assert.True(_host.StepUntilReal(() => failed is not null, Limit));

        Assert.StartsWith("download md5 mismatch", failed!.Failure);
        Assert.Equal(WebFileBatchItem.Status.Failed, failed.State);
        Assert.False(File.Exists(item.FilePath));
    }

    [Fact]
    public void A_body_longer_than_its_bound_fails_while_it_streams()
    {
        // No MD5 is given, so the bound of 50,000 bytes is what turns down a body of 100,000.
        var item = new WebFileBatchItem(_server.Url("/bytes/100000"), Path.Combine(_folder, "big.bin"), null, 50_000);
        WebFileBatchItem? failed = null;
        using var batch = new WebFileBatch([item], 1, 1, WebLimits.Default, _ => Assert.Fail("taken as good"), i => failed = i);

        Assert.True(_host.StepUntilReal(() => failed is not null, Limit));

        Assert.Contains("exceeds the limit of 50000 bytes", failed!.Failure);
        Assert.False(File.Exists(item.FilePath));
    }

    [Fact]
    public void A_server_that_goes_silent_after_half_the_body_fails_after_the_read_timeout()
    {
        // The server sends 500 of the 1000 bytes and then waits. The gate stays shut until Dispose
        // opens it, so it is the 300 ms read timeout that ends the transfer.
        using var request = WebRequest.Get(_server.Url("/gated/1000"));
        request.Limits = WebLimits.Default with { ReadTimeout = TimeSpan.FromMilliseconds(300) };
        request.Send();

        Assert.True(_host.StepUntilReal(() => request.IsDone, Limit));

        Assert.True(request.IsNetworkError);
        Assert.Contains("No data for 0.3 s", request.Error);
    }
}
