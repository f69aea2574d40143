/*
 * Checks that log messages reach listeners on the main thread and that the log file takes them
 * too. A message from another thread waits until a frame runs before listeners hear it, while the
 * file gets it without one. Log is static, so Dispose takes the listener off and lets go of the
 * file before the next test.
 */
namespace Vellmoor.Engine.Tests.Logging;

public sealed class LogDeliveryTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<(string Text, LogKind Kind, int Thread)> _received = [];

    public LogDeliveryTests()
    {
        Log.EchoToConsole = false;
        Log.MessageReceived += OnLog;
    }

    private void OnLog(string text, string stack, LogKind kind) => _received.Add((text, kind, Environment.CurrentManagedThreadId));

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        Log.SetLogFile(null);
        _host.Dispose();
    }

    [Fact]
    public void A_message_from_another_thread_reaches_listeners_on_the_main_thread_during_a_frame()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var worker = new Thread(() => Log.Warning("from the worker"));
        worker.Start();
        // After Join the message has surely been logged, so the empty list shows that it is
        // waiting and not merely late.
        worker.Join();

        Assert.Empty(_received);
        _host.Step();
        Assert.Equal([("from the worker", LogKind.Warning, mainThread)], _received);
    }

    [Fact]
    public void The_log_file_gets_every_kind_with_stack_traces_for_errors()
    {
        var path = Path.Combine(_host.Runtime.App.DataPath, "logs", "engine.log");
        // The test does not make the logs folder itself, so SetLogFile has to create it.
        Log.SetLogFile(path);
        Log.Info("plain line");
        Log.Error("broken thing");
        var worker = new Thread(() => Log.Warning("worker warning"));
        worker.Start();
        worker.Join();
        Log.SetLogFile(null);

        var lines = File.ReadAllLines(path);
        Assert.Contains(lines, l => l.EndsWith(" plain line"));
        var error = Array.FindIndex(lines, l => l.EndsWith(" [Error] broken thing"));
        Assert.True(error >= 0);
        // The stack trace follows its error line, and its first line already names the method that
        // logged.
        Assert.Contains(nameof(The_log_file_gets_every_kind_with_stack_traces_for_errors), lines[error + 1]);
        Assert.Contains(lines, l => l.EndsWith(" [Warning] worker warning"));
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_is_dropped_and_logging_goes_on()
    {
        // An ordinary file where a folder is needed makes the open fail, and SetLogFile answers
        // with false instead of throwing.
        var blocker = Path.Combine(_host.Runtime.App.DataPath, "not-a-folder");
        Directory.CreateDirectory(_host.Runtime.App.DataPath);
        File.WriteAllText(blocker, "");

        Assert.False(Log.SetLogFile(Path.Combine(blocker, "engine.log")));
        Log.Error("still logged");

        _host.Step();
        Assert.Contains(_received, r => r.Text == "still logged");
    }
}
