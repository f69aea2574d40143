/*
 * Drives the tween API from Lua on a host whose frames are stepped by hand. Each test starts its
 * tweens in one DoString call, steps the host, and then reads the outcome back through Lua globals
 * or the captured log. Values needed after the first chunk are therefore globals, since its locals
 * are gone when it returns.
 */
using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Shell.Tests.lua;

public sealed class TweenScriptTests : IDisposable
{
    private readonly LuaShellFixture _fixture = new();

    public TweenScriptTests() => LuaManager.Instance.Init();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void Scripts_chain_settings_and_listeners_on_shortcuts_as_in_CSharp()
    {
        _fixture.Env.DoString("""
            local E = CS.Vellmoor.Engine
            box = E.SceneObject('Box')
            events = {}
            box.Transform:DOLocalMove(CS.System.Numerics.Vector3(4, 0, 0), 1)
                :SetEase(E.Ease.Linear):SetLoops(2, E.LoopType.Yoyo):SetId('slide')
                :OnStepComplete(function() events[#events + 1] = 'step' end)
                :OnComplete(function() events[#events + 1] = 'done' end)
            """);
        _fixture.Host.FrameDelta = 0.25f;

        // Six frames of 0.25 s make 1.5 s. The first loop of 1 s reaches x = 4 and the Yoyo loop
        // is then half way back, so x is 2. The two further frames reach 2 s, where the second
        // step and the completion fire in that order.
        _fixture.Host.Step(6);
        var x = (double)_fixture.Env.DoString("return box.Transform.LocalPosition.X")[0]!;
        _fixture.Host.Step(2);

        Assert.Equal(2.0, x, 4);
        Assert.Equal("step,step,done", _fixture.Env.DoString("return table.concat(events, ',')")[0]);
    }

    [Fact]
    public void Scripts_build_sequences_with_callbacks_and_control_tweens_by_id()
    {
        _fixture.Env.DoString("""
            local E = CS.Vellmoor.Engine
            local T = E.Tweens
            value = 0
            log = {}
            local s = T.Sequence()
            s:Append(T.To(function() return value end, function(v) value = v end, 10, 0.5):SetEase(E.Ease.Linear))
            s:AppendCallback(function() log[#log + 1] = string.format('half %g', value) end)
            s:AppendInterval(0.5)
            s:SetId(7)
            paused = T.Pause(7)
            T.Play(7)
            """);
        _fixture.Host.FrameDelta = 0.25f;

        // Two frames of 0.25 s finish the 0.5 s tween, so the callback after it sees the value 10.
        // The appended interval keeps the sequence alive for another 0.5 s, which is why Kill(7)
        // still finds one tween.
        _fixture.Host.Step(2);

        // Pause returns how many tweens it hit: the sequence counts as one. Play has to follow it
        // in the script, or the frames would not move the value.
        Assert.Equal(1L, _fixture.Global("paused"));
        Assert.Equal("half 10", _fixture.Env.DoString("return table.concat(log, ',')")[0]);
        Assert.Equal(1L, _fixture.Env.DoString("return CS.Vellmoor.Engine.Tweens.Kill(7)")[0]);
    }

    [Fact]
    public void A_failing_Lua_listener_is_logged_with_its_line_and_the_tween_finishes()
    {
        // The chunk name and line layout are part of the expectation: OnUpdate stands on the
        // fourth line of the text, which gives `Motion.lua.txt:4`. Adding a line above it changes
        // the logged position.
        _fixture.Env.DoString("""
            local E = CS.Vellmoor.Engine
            done = false
            E.VirtualTween.Float(0, 1, 0.5, function(v) end)
                :OnUpdate(function() error('listener broke') end)
                :OnComplete(function() done = true end)
            """, "Motion.lua.txt");

        _fixture.Host.Step(60);

        // The error is raised in a listener during updates, yet OnComplete must still run.
        Assert.Equal(true, _fixture.Global("done"));
        Assert.Contains(_fixture.Logs.Errors, e => e.Contains("Tween OnUpdate failed") && e.Contains("Motion.lua.txt:4: listener broke"));
    }
}
