/*
 * Runs Lua scripts against engine types and a host, then checks the result from C# or through a
 * second script. The constructor decides which types scripts can see under CS, and scene objects
 * live in the host, so both must exist before a chunk runs. Chunks of one test share Lua globals,
 * which is how a later chunk finds objects that an earlier one made.
 */
using System.Numerics;

namespace Vellmoor.Engine.Tests.Scripting;

public sealed class EngineTypesFromLuaTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LuaEnv _lua;

    public EngineTypesFromLuaTests()
    {
        // Block takes the type's name, which is just "GlobalProbe" as it has no namespace, and a
        // parameter type that picks the int overload of Format alone.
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

    // The lists a script reads are views: changing the live ones ended the process or destroyed the wrong object.
    [Theory]
    [InlineData("go.Transform.Children:Add(go.Transform)")]
    [InlineData("go.Transform.Children:Clear()")]
    [InlineData("go.Components:Add(nil)")]
    [InlineData("go.Components:Add(other.Transform)")]
    [InlineData("go.Components:Clear()")]
    [InlineData("go.Components[0] = other.Transform")]
    public void The_lists_of_an_object_cannot_be_changed_from_a_script(string chunk)
    {
        // go and other are globals, not locals, so that the tested chunk and the two after it can
        // reach them.
        _lua.DoString("go = CS.Vellmoor.Engine.SceneObject('Go') other = CS.Vellmoor.Engine.SceneObject('Other') CS.Vellmoor.Engine.SceneObject('Child').Transform:SetParent(go.Transform)");

        Assert.Throws<LuaException>(() => _lua.DoString(chunk));
        var counts = _lua.DoString("return go.Components.Count, go.Transform.Children.Count, other.Components.Count");
        // Destroying after the failed change shows that the tree is intact: Child goes with its
        // parent, though only go and other are named.
        _lua.DoString("CS.Vellmoor.Engine.SceneObject.Destroy(go) CS.Vellmoor.Engine.SceneObject.Destroy(other)");
        _host.Step();

        // Lua integers arrive as long. The one component on each object is its Transform.
        Assert.Equal([1L, 1L, 1L], counts);
        Assert.Null(SceneObject.FindByName("Go"));
        Assert.Null(SceneObject.FindByName("Child"));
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
        // With the int overload blocked, the number 2 is converted to text and gives "text:2", not
        // "number:2".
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
