/*
 * Checks the native calls that the bridge's analytics operations make, with recorders registered
 * under the names of the two native classes. Each test performs one operation and then reads the
 * recorded class, method and arguments back. The recorders are registered while the test object is
 * built, so they are in place before an operation runs. No frame is stepped, so a call has to be
 * made within the operation itself.
 */
using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Shell.Tests.Platform;

public sealed class PlatformWrapperAnalyticsTests : IDisposable
{
    private const string Umeng = "com.lumr.tavo.UmengAPI";
    private const string SdkTool = "com.lumr.tavo.SDKTool";
    private readonly HeadlessHost _host = new();
    private readonly RecordingNativeClass _umeng = RecordingNativeClass.Register(Umeng);
    private readonly RecordingNativeClass _sdkTool = RecordingNativeClass.Register(SdkTool);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Joins both recorders before asserting, so a call sent to the wrong class, a second call or
    /// no call at all fails the test.
    /// </summary>
    private NativeCall OnlyCall() => Assert.Single(_umeng.Calls.Concat(_sdkTool.Calls));

    [Fact]
    public void StaticUmengOnEventWorksWhileNoPlatformWrapperExists()
    {
        // Rules out a bridge in the scene, inactive ones included, so the static call below cannot
        // lean on an instance.
        Assert.Null(SceneObject.FindAnyObjectOfType<PlatformWrapper>(includeInactive: true));

        PlatformWrapper.StaticUmengOnEvent("EnterPatch", "启动游戏");

        var call = OnlyCall();
        Assert.Equal((Umeng, "onEvent"), (call.ClassName, call.MethodName));
        Assert.Equal(["EnterPatch", "启动游戏"], call.Arguments);
    }

    /// <summary>
    /// Expected values carry the type the native side must receive: UmengPay(6, 60, 21) is written
    /// with integers, yet its first two arguments go out as doubles, hence 6.0 and 60.0 beside the
    /// int 21.
    /// </summary>
    public static TheoryData<string, Action<PlatformWrapper>, string, string, object?[]> Operations => new()
    {
        { "UmengOnEvent", w => w.UmengOnEvent("e", "l"), Umeng, "onEvent", ["e", "l"] },
        { "UmengOnEventObject", w => w.UmengOnEventObject("e", "{\"k\":1}"), Umeng, "onEventObject", ["e", "{\"k\":1}"] },
        { "UmengSetFirstLaunchEvent", w => w.UmengSetFirstLaunchEvent("a;b"), Umeng, "setFirstLaunchEvent", ["a;b"] },
        { "UmengStartLevel", w => w.UmengStartLevel("3"), Umeng, "startLevel", ["3"] },
        { "UmengFailLevel", w => w.UmengFailLevel("3"), Umeng, "failLevel", ["3"] },
        { "UmengFinishLevel", w => w.UmengFinishLevel(null), Umeng, "finishLevel", [null] },
        { "UmengBuy", w => w.UmengBuy("gem", 2, 1.5), Umeng, "buy", ["gem", 2, 1.5] },
        { "UmengUse", w => w.UmengUse("gem", 1, 0.25), Umeng, "use", ["gem", 1, 0.25] },
        { "UmengPay", w => w.UmengPay(6, 60, 21), Umeng, "pay", [6.0, 60.0, 21] },
        { "UmengBonus", w => w.UmengBonus(100, 3), Umeng, "bonus", [100.0, 3] },
        { "UserLoginSucess", w => w.UserLoginSucess("u1"), SdkTool, "userLoginSucess", ["u1"] },
        { "CheckNewUser", w => w.CheckNewUser("u1"), SdkTool, "newUserRegister", ["u1"] },
        { "paySucess", w => w.paySucess("o-9", 6.5f, "wx"), SdkTool, "paySucess", ["o-9", 6.5f, "wx"] },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void EachOperationPassesItsArgumentsOnInOrderWithTheirTypes(
        string operation, Action<PlatformWrapper> call, string className, string method, object?[] expected)
    {
        var wrapper = new SceneObject("PlatformWrapper").AddComponent<PlatformWrapper>();

        call(wrapper);

        var made = OnlyCall();
        Assert.True((className, method) == (made.ClassName, made.MethodName), $"{operation} called {made}");
        Assert.Equal(expected, made.Arguments);
        // Compares the types on their own, position by position; a null argument has no type, so
        // UmengFinishLevel(null) expects a null entry here.
        Assert.Equal(expected.Select(a => a?.GetType()), made.ArgumentTypes);
        Assert.Equal(typeof(void), made.ResultType);
    }

    [Fact]
    public void TheInstanceOperationsUseTheClassNamedInTheirField()
    {
        var other = RecordingNativeClass.Register("com.example.Analytics");
        var wrapper = new SceneObject("PlatformWrapper").AddComponent<PlatformWrapper>();
        // The name is changed after the component exists, so the operation has to read the field
        // when it is called.
        wrapper.umengAPIName = "com.example.Analytics";

        wrapper.UmengStartLevel("1");

        Assert.Equal("startLevel", Assert.Single(other.Calls).MethodName);
        Assert.Empty(_umeng.Calls);
    }

    public static TheoryData<string, string> BootEvents => new()
    {
        { "EnterPatch", "启动游戏" },
        { "GetVerNameSucc", "版本名称获取成功" },
        { "UpdateFinish", "更新资源完成" },
        { "LoadAseetSucc", "加载资源完成" },
    };

    [Theory]
    [MemberData(nameof(BootEvents))]
    public void TheBootEventsGoOutAsOnEventWithTheirLabels(string id, string label)
    {
        // The theory rows hold just text, so the event is looked up by its id; Single fails if an
        // id matches none or two of the four.
        var patchEvent = new[] { PatchEvents.EnterPatch, PatchEvents.GetVerNameSucc, PatchEvents.UpdateFinish, PatchEvents.LoadAseetSucc }
            .Single(e => e.Id == id);

        PatchEvents.Send(patchEvent);

        var call = OnlyCall();
        Assert.Equal("onEvent", call.MethodName);
        Assert.Equal([id, label], call.Arguments);
    }
}
