/*
 * Checks that NativeMessages.Send finds a scene object by name and calls one of its methods by
 * name, with delivery held back until a frame runs. Each test builds objects carrying a Receiver,
 * sends, steps the headless host and then reads what the Receiver stored. Messages with no
 * destination are judged through the engine log, which the constructor subscribes to and Dispose
 * leaves again.
 */
using Vellmoor.Engine;

namespace Vellmoor.Engine.Tests.Native;

public sealed class NativeMessagesTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<(string Text, LogKind Kind)> _logged = [];

    public NativeMessagesTests()
    {
        Log.EchoToConsole = false;
        Log.MessageReceived += OnLog;
    }

    private void OnLog(string text, string stack, LogKind kind) => _logged.Add((text, kind));

    public void Dispose()
    {
        // MessageReceived is static and outlives the test, so a handler left on it would keep this
        // instance alive and go on collecting later tests' messages.
        Log.MessageReceived -= OnLog;
        _host.Dispose();
    }

    private sealed class Receiver : Behaviour
    {
        public readonly List<(string? Text, int Thread)> Received = [];
        /// <summary>
        /// Reached through its name as a string, so a rename must be repeated in the Send calls and
        /// in Undeliverable.
        /// </summary>
        public void PayResultCallBack(string? text) => Received.Add((text, Environment.CurrentManagedThreadId));
    }

    [Fact]
    public void AMessageFromAnotherThreadIsDeliveredOnTheMainThreadDuringAFrame()
    {
        var receiver = new SceneObject("PlatformWrapper").AddComponent<Receiver>();
        var mainThread = Environment.CurrentManagedThreadId;

        var sender = new Thread(() => NativeMessages.Send("PlatformWrapper", "PayResultCallBack", "ok"));
        sender.Start();
        sender.Join();
        // Join guarantees that Send has returned, so an empty list here shows that the message
        // waits for a frame.
        Assert.Empty(receiver.Received);

        _host.Step();

        Assert.Equal([("ok", mainThread)], receiver.Received);
    }

    [Fact]
    public void TheMessageReachesTheObjectOfThatNameOnly()
    {
        var other = new SceneObject("Other").AddComponent<Receiver>();
        var target = new SceneObject("Bridge").AddComponent<Receiver>();

        NativeMessages.Send("Bridge", "PayResultCallBack", null);
        _host.Step();

        Assert.Single(target.Received);
        Assert.Null(target.Received[0].Text);
        Assert.Empty(other.Received);
    }

    /// <summary>
    /// The first row fails at finding the object; the second finds it but not the method.
    /// </summary>
    public static TheoryData<string, string> Undeliverable => new()
    {
        { "NoSuchObject", "PayResultCallBack" },
        { "Bridge", "NoSuchMethod" },
    };

    [Theory]
    [MemberData(nameof(Undeliverable))]
    public void AMessageThatCannotBeDeliveredIsLoggedAsAnError(string objectName, string methodName)
    {
        new SceneObject("Bridge").AddComponent<Receiver>();

        NativeMessages.Send(objectName, methodName, "x");
        _host.Step();

        var error = Assert.Single(_logged, m => m.Kind == LogKind.Error);
        Assert.Contains(objectName, error.Text);
        Assert.Contains(methodName, error.Text);
    }
}
