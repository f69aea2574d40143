using System.Numerics;

namespace Vellmoor.Engine.Tests.Scripting;

public sealed class EngineTypesFromLuaTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LuaEnv _lua;

    public EngineTypesFromLuaTests()
    {
        _lua = new LuaEnv(new LuaExposure()
            .AddMarkedTypes(typeof(GlobalProbe).Assembly)
            .Add(typeof(SceneObject)).Add(typeof(Component)).Add(typeof(Transform)).Add(typeof(Vector3)).Add(typeof(Log))
            .Block(nameof(GlobalProbe), nameof(GlobalProbe.Format), "System.Int32"));
    }

    public void Dispose()
    {
        _lua.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void Scripts_build_scene_objects_and_move_their_transforms()
    {
        _lua.DoString("""
            local SceneObject = CS.Vellmoor.Engine.SceneObject
            local root = SceneObject("Root")
            local child = SceneObject("Child")
            child.Transform:SetParent(root.Transform)
            child.Transform.LocalPosition = CS.System.Numerics.Vector3(1, 2, 3)
            child:SetActive(false)
            """);

        var child = SceneObject.FindByName("Root")!.Find("Child")!;
        Assert.Equal(new Vector3(1, 2, 3), child.Transform.LocalPosition);
        Assert.False(child.ActiveSelf);
        Assert.Equal("Child", _lua.DoString("return CS.Vellmoor.Engine.SceneObject.FindByName('Root'):Find('Child').Name")[0]);
    }

    [Fact]
    public void A_type_without_namespace_sits_directly_under_CS()
    {
        Assert.Equal("hello", _lua.DoString("return CS.GlobalProbe.Hello()")[0]);
    }

    [Fact]
    public void A_black_listed_overload_is_left_out_and_the_others_stay()
    {
        Assert.Equal("text:1", _lua.DoString("return CS.GlobalProbe.Format('1')")[0]);
        Assert.Equal("text:2", _lua.DoString("return CS.GlobalProbe.Format(2)")[0]);
    }

    [Fact]
    public void Engine_logging_is_reachable()
    {
        var lines = new List<string>();
        Log.Listener listener = (text, _, _) => lines.Add(text);
        Log.MessageReceived += listener;
        try
        {
            _lua.DoString("CS.Vellmoor.Engine.Log.Info('来自 Lua')");
            _host.Step();
        }
        finally { Log.MessageReceived -= listener; }

        Assert.Contains("来自 Lua", lines);
    }
}
