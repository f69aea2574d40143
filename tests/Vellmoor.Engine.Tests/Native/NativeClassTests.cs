/*
 * Checks how NativeClass.CallStatic finds a class by its registered name, picks a method by name
 * and argument types, and hands back the result or the error. The calls are static, yet they find
 * what was registered on the host's runtime, so the constructor registers the sample tool before a
 * test runs. SampleTool writes down which overload ran with which values, and the tests compare
 * that list. The last tests cover a type registered without an instance and a recording fake.
 */
using Vellmoor.Engine;

namespace Vellmoor.Engine.Tests.Native;

public sealed class NativeClassTests : IDisposable
{
    private const string ToolName = "com.example.Tool";
    private readonly HeadlessHost _host = new();
    private readonly SampleTool _tool = new();

    public NativeClassTests() => _host.Runtime.Native.Register(ToolName, _tool);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// An overload names its parameter type in its entry, as the value alone would not tell which
    /// one ran. The getters record nothing and are judged by their results.
    /// </summary>
    private sealed class SampleTool
    {
        public readonly List<string> Calls = [];
        public void weChatLogin() => Calls.Add("weChatLogin()");
        public void weChatLogin(string? state) => Calls.Add($"weChatLogin(string {state ?? "null"})");
        public void report(int value) => Calls.Add($"report(int {value})");
        public void report(double value) => Calls.Add($"report(double {value})");
        public void report(float value) => Calls.Add($"report(float {value})");
        public void report(bool value) => Calls.Add($"report(bool {value})");
        public void report(byte[] value) => Calls.Add($"report(byte[] {value.Length})");
        public void buy(string item, int number, double price) => Calls.Add($"buy({item}, {number}, {price})");
        public string getChannel() => "desktop";
        public float getBattery() => 0.75f;
        public byte[] getPicture(string name) => [1, 2, 3];
        public static string version() => "7";
        public void fail() => throw new InvalidOperationException("sdk failed");
    }

    public static TheoryData<object?[], string> Overloads => new()
    {
        { [], "weChatLogin()" },
        { ["state"], "weChatLogin(string state)" },
        { [null], "weChatLogin(string null)" },
    };

    [Theory]
    [MemberData(nameof(Overloads))]
    public void WeChatLoginIsChosenByTheArgumentsGiven(object?[] arguments, string expected)
    {
        NativeClass.CallStatic(ToolName, "weChatLogin", arguments);

        Assert.Equal([expected], _tool.Calls);
    }

    [Fact]
    public void ALoneNullTextReachesTheOneTextOverload()
    {
        // C# takes a bare null as the whole params array and not as one null element, so this
        // differs from the [null] row above; it must still count as one null argument.
        NativeClass.CallStatic(ToolName, "weChatLogin", null);

        Assert.Equal(["weChatLogin(string null)"], _tool.Calls);
    }

    /// <summary>
    /// The values travel as object, so the overload is chosen by their run-time type and not by the
    /// C# compiler.
    /// </summary>
    public static TheoryData<object, string> ArgumentTypes => new()
    {
        { 3, "report(int 3)" },
        { 3.5, "report(double 3.5)" },
        { 3.5f, "report(float 3.5)" },
        { true, "report(bool True)" },
        { new byte[] { 9, 9 }, "report(byte[] 2)" },
    };

    [Theory]
    [MemberData(nameof(ArgumentTypes))]
    public void TheOverloadMatchesTheArgumentTypeExactly(object argument, string expected)
    {
        NativeClass.CallStatic(ToolName, "report", argument);

        Assert.Equal([expected], _tool.Calls);
    }

    [Fact]
    public void ArgumentsArePassedInOrder()
    {
        NativeClass.CallStatic(ToolName, "buy", "gem", 2, 1.5);

        Assert.Equal(["buy(gem, 2, 1.5)"], _tool.Calls);
    }

    [Fact]
    public void ResultsComeBackAsTheirTypes()
    {
        Assert.Equal("desktop", NativeClass.CallStatic<string>(ToolName, "getChannel"));
        Assert.Equal(0.75f, NativeClass.CallStatic<float>(ToolName, "getBattery"));
        Assert.Equal([1, 2, 3], NativeClass.CallStatic<byte[]>(ToolName, "getPicture", "zz"));
        // version is a static method, so a registered instance offers its static methods as well.
        Assert.Equal("7", NativeClass.CallStatic<string>(ToolName, "version"));
    }

    [Fact]
    public void AMissingClassRaisesAnErrorNamingIt()
    {
        var error = Assert.Throws<NativeCallException>(() => NativeClass.CallStatic("com.example.Missing", "onEvent", "a", "b"));

        Assert.Contains("com.example.Missing", error.Message);
    }

    /// <summary>
    /// Neither a wrong count nor a near type will do: 2.0 is refused for the int and 1.5f for the
    /// double, although C# itself would widen a float.
    /// </summary>
    public static TheoryData<string, object?[]> MissingMethods => new()
    {
        { "noSuchMethod", [] },
        { "weChatLogin", ["a", "b"] },
        { "buy", ["gem", 2.0, 1.5] },
        { "buy", ["gem", 2, 1.5f] },
    };

    [Theory]
    [MemberData(nameof(MissingMethods))]
    public void AMethodWithoutThatNameOrThoseArgumentTypesRaisesAnError(string method, object?[] arguments)
    {
        var error = Assert.Throws<NativeCallException>(() => NativeClass.CallStatic(ToolName, method, arguments));

        Assert.Contains($"{ToolName}.{method}(", error.Message);
        Assert.Empty(_tool.Calls);
    }

    [Fact]
    public void AskingForAResultTheMethodDoesNotGiveRaisesAnError()
    {
        Assert.Throws<NativeCallException>(() => NativeClass.CallStatic<float>(ToolName, "getChannel"));
        Assert.Throws<NativeCallException>(() => NativeClass.CallStatic<string>(ToolName, "weChatLogin"));
        // The list is empty because the result type is checked before the call; weChatLogin
        // returns nothing and would otherwise have been recorded.
        Assert.Empty(_tool.Calls);
    }

    [Fact]
    public void ArgumentsOfOtherTypesAreRefused()
    {
        // A long is not an argument type the call accepts, which is a different error from finding
        // no method: Assert.Throws wants the exact type, so NativeCallException would fail here.
        Assert.Throws<ArgumentException>(() => NativeClass.CallStatic(ToolName, "report", 3L));
    }

    [Fact]
    public void AnErrorInsideTheNativeMethodReachesTheCallerUnwrapped()
    {
        // Plain reflection would wrap the error in a TargetInvocationException, which the exact
        // type asked for here rules out.
        var error = Assert.Throws<InvalidOperationException>(() => NativeClass.CallStatic(ToolName, "fail"));

        Assert.Equal("sdk failed", error.Message);
    }

    private sealed class Counted
    {
        public static int Made;
        public Counted() => Made++;
        public void ping() { }
    }

    [Fact]
    public void ARegisteredTypeGetsANewInstanceForEveryCall()
    {
        _host.Runtime.Native.Register<Counted>("com.example.Counted");
        // Set to zero after registering, so that only instances made by the two calls count.
        Counted.Made = 0;

        NativeClass.CallStatic("com.example.Counted", "ping");
        NativeClass.CallStatic("com.example.Counted", "ping");

        Assert.Equal(2, Counted.Made);
    }

    [Fact]
    public void TheRecordingFakeKeepsEveryCallWithItsTypesAndGivesItsAnswers()
    {
        var fake = RecordingNativeClass.Register("com.example.Fake");
        fake.Answer("getChannel", "test");

        NativeClass.CallStatic("com.example.Fake", "buy", "gem", 2, 1.5);
        var channel = NativeClass.CallStatic<string>("com.example.Fake", "getChannel");

        Assert.Equal("test", channel);
        // buy was given no answer and is recorded all the same, ahead of getChannel.
        Assert.Equal(2, fake.Calls.Count);
        Assert.Equal("buy", fake.Calls[0].MethodName);
        Assert.Equal(["gem", 2, 1.5], fake.Calls[0].Arguments);
        Assert.Equal([typeof(string), typeof(int), typeof(double)], fake.Calls[0].ArgumentTypes);
        Assert.Equal(typeof(string), fake.Calls[1].ResultType);
    }
}
