/*
 * Checks that Lua scripts can create, set and call the effect components through CS. One chunk
 * builds the objects and sets their properties, a frame runs, and a second chunk calls a method on
 * a component found again by name. Results come back in two ways: as Lua globals read with Global,
 * and as C# properties read from the same scene objects.
 */
using Vellmoor.Engine;
using Vellmoor.Shell.Tests.lua;
using Vento_Framework;

namespace Vellmoor.Shell.Tests.components;

/// <summary>The effect components and the engine types they use, as scripts reach them through CS.</summary>
public sealed class EffectsFromLuaTests : IDisposable
{
    private readonly LuaShellFixture _fixture = new();

    public EffectsFromLuaTests()
    {
        LuaManager.Instance.Init();
        _fixture.Host.AttachGraphics(320, 180);
    }

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void Scripts_add_and_drive_the_effect_components()
    {
        // Names without "local", such as greyed, tool and layers, outlive the chunk and are what
        // the asserts read.
        _fixture.Env.DoString("""
            local go = CS.Vellmoor.Engine.SceneObject('Panel')
            local image = go:AddComponent(typeof(CS.Vellmoor.Engine.Image))
            local grey = go:AddComponent(typeof(CS.TurnGrey))
            grey.grey = CS.Vellmoor.Engine.Material(CS.Vellmoor.Engine.Shader.Find('UI/Default'))
            grey.Enabled = false
            grey.Enabled = true
            greyed = image.Material ~= nil
            local fps = go:AddComponent(typeof(CS.ShowFPS))
            fps.f_UpdateInterval = 1
            go:AddComponent(typeof(CS.CsGameTool))
            tool = CS.CsGameTool.ins == go:GetComponent(typeof(CS.CsGameTool))
            local shadows = CS.Vellmoor.Engine.SceneObject('Shadows'):AddComponent(typeof(CS.ShadowMgr))
            shadows.m_projectorSize = 12
            shadows.isRuntimeModifyProps = true
            layers = go:AddComponent(typeof(CS.EffectLayer)).rendererLayers.Count
            local flow = go:AddComponent(typeof(CS.Gradient))
            flow.center = 0.3
            lightmaps = #CS.Vellmoor.Engine.LightmapSettings.lightmaps
            """);
        // Steps a frame between the chunks, so the second one works on components that have
        // already run.
        _fixture.Host.Step();
        // The locals of the first chunk are gone here, so the panel is looked up by its name.
        _fixture.Env.DoString("""
            local fps = CS.Vellmoor.Engine.SceneObject.FindByName('Panel'):GetComponent(typeof(CS.ShowFPS))
            fps:SetShowConfig(1, 2, 3, 4, 20, CS.Vellmoor.Engine.Color.Red)
            interval = fps.f_UpdateInterval
            """);

        Assert.Equal(true, _fixture.Global("greyed"));
        Assert.Equal(true, _fixture.Global("tool"));
        // Lua integers arrive as long and its floats as double, hence 0L here but 1.0 for the
        // interval; Assert.Equal on boxed values would reject an int.
        Assert.Equal(0L, _fixture.Global("layers"));
        Assert.Equal(0L, _fixture.Global("lightmaps"));
        Assert.Equal(1.0, _fixture.Global("interval"));
        Assert.Equal(12f, SceneObject.FindByName("Shadows")!.GetComponent<ShadowMgr>()!.m_projectorSize);
        // Lua holds 0.3 as a double and the property is a float, so the comparison is rounded to 4
        // decimals.
        Assert.Equal(0.3f, SceneObject.FindByName("Panel")!.GetComponent<Gradient>()!.center, 4);
    }
}
