using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Shell.Tests.util;

public sealed class GameUtilityInstanceTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Manager : Behaviour;

    [Fact]
    public void GetInstance_makes_a_named_object_that_survives_scene_changes_and_returns_it_again()
    {
        Manager? slot = null;

        var first = GameUtility.GetInstance(ref slot, "_WWWManager", true);
        var second = GameUtility.GetInstance(ref slot, "_WWWManager", true);

        Assert.Same(first, second);
        Assert.Same(first, slot);
        Assert.Equal("_WWWManager", first.SceneObject.Name);
        Assert.True(first.SceneObject.SurvivesSceneChange);
        Assert.Single(_host.Runtime.Roots, r => r.GetComponent<Manager>() is not null);
    }

    [Fact]
    public void GetInstance_without_keep_leaves_the_object_to_the_scene()
    {
        Manager? slot = null;
        Assert.False(GameUtility.GetInstance(ref slot, "_Local", false).SceneObject.SurvivesSceneChange);
    }

    [Fact]
    public void GetInstance_adopts_a_component_already_in_the_scene()
    {
        var placed = new SceneObject("Boot").AddComponent<Manager>();
        Manager? slot = null;

        var found = GameUtility.GetInstance(ref slot, "_ResourceManager", true);

        Assert.Same(placed, found);
        Assert.Null(SceneObject.FindByName("_ResourceManager"));
    }

    [Fact]
    public void GetInstance_replaces_a_destroyed_component_in_the_slot()
    {
        Manager? slot = null;
        var first = GameUtility.GetInstance(ref slot, "_KelpManager", true);
        SceneObject.Destroy(first.SceneObject);
        _host.Step();

        var second = GameUtility.GetInstance(ref slot, "_KelpManager", true);

        Assert.NotSame(first, second);
        Assert.True(second.IsAlive);
    }
}
