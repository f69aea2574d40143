namespace Vellmoor.Engine.Tests.Rendering;

public sealed class SkinnedMeshRendererTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Its_materials_are_replaced_as_a_whole_and_the_first_is_the_shared_one()
    {
        var renderer = new SceneObject("Body").AddComponent<SkinnedMeshRenderer>();
        var skin = new Material(Shader.Find(ShaderRegistry.UnlitColor)!) { Name = "skin" };
        var cloth = new Material(Shader.Find(ShaderRegistry.UnlitColor)!) { Name = "cloth" };

        renderer.Materials = [skin, cloth];
        var copy = renderer.Materials;
        copy[0] = cloth;

        Assert.Same(skin, renderer.SharedMaterial);
        Assert.Equal(["skin", "cloth"], renderer.Materials.Select(m => m.Name));
        renderer.Materials = [];
        Assert.Empty(renderer.Materials);
        Assert.Null(renderer.SharedMaterial);
    }
}
