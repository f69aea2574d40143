using Vellmoor.Engine;
using Vellmoor.Engine.Skeletons;
using Vellmoor.Engine.Tests.Resources;

namespace Vellmoor.Content.Tests.Build;

/// <summary>A skeleton with its atlas and page image, built into a bundle by the content tool.</summary>
public sealed class SkeletonContentTests : IDisposable
{
    private const string Skeleton = """
        {
          "skeleton": { "name": "Hero", "atlas": "HeroAtlas.atlas" },
          "bones": [ { "name": "root" }, { "name": "head", "parent": "root", "y": 30 } ],
          "slots": [ { "name": "head", "bone": "head", "attachment": "head" } ],
          "skins": { "default": { "head": { "head": { "width": 16, "height": 16 } } } },
          "animations": { "nod": { "bones": { "head": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.5, "angle": 10 } ] } } } }
        }
        """;

    private readonly ContentFolder _content = new();

    public SkeletonContentTests()
    {
        Log.EchoToConsole = false;
        _content.Write("UI/Hero/Hero.skeleton", Skeleton);
        _content.Write("UI/Hero/HeroAtlas.atlas", "page HeroAtlas.png\nregion head 0 0 16 16\n");
        _content.Write("UI/Hero/HeroAtlas.png", TestPng.Encode(32, 16, (x, _) => (x < 16 ? (byte)255 : (byte)0, 0, 0, 255)));
    }

    public void Dispose() => _content.Dispose();

    [Fact]
    public void The_build_carries_the_skeleton_with_its_atlas_and_page_in_a_bundle()
    {
        var (code, _, errors) = _content.Run("build", _content.Content, _content.Out());
        Assert.True(code == 0, errors);
        using var host = new HeadlessHost();

        var bundle = ResourceBundle.LoadFromFile(Path.Combine(_content.Out(), "package", "AssetBundles", "ui", "hero.assetbundle"))!;
        var asset = bundle.LoadAsset<SkeletonDataAsset>("Assets/Resources/UI/Hero/Hero.skeleton")!;

        var region = (RegionAttachment)asset.SkeletonData.DefaultSkin!.GetAttachment(0, "head")!;
        Assert.Equal((32, 16), (region.Region!.Page.Width, region.Region.Page.Height));
        Assert.Equal(0.5f, region.Region.U2);
        Assert.Equal("nod", asset.SkeletonData.Animations.Single().Name);
    }

    [Theory]
    [InlineData("UI/Hero/Hero.skeleton", "\"parent\": \"root\"", "\"parent\": \"neck\"", "UI/Hero/Hero.skeleton: bones[1].parent: no bone \"neck\"")]
    [InlineData("UI/Hero/Hero.skeleton", "{ \"width\": 16", "{ \"path\": \"face\", \"width\": 16", "UI/Hero/Hero.skeleton: skins.default.head.head.path: the atlas has no region \"face\"")]
    [InlineData("UI/Hero/Hero.skeleton", "HeroAtlas.atlas", "Gone.atlas", "UI/Hero/Hero.skeleton: skeleton.atlas: no atlas at \"UI/Hero/Gone.atlas\"")]
    [InlineData("UI/Hero/HeroAtlas.atlas", "region head 0 0 16 16", "region head 0 0 64 16", "UI/Hero/HeroAtlas.atlas: region \"head\" (0, 0, 64×16) goes past its page HeroAtlas.png of 32×16")]
    [InlineData("UI/Hero/HeroAtlas.atlas", "page HeroAtlas.png", "page Missing.png", "UI/Hero/HeroAtlas.atlas: page Missing.png: no image at \"UI/Hero/Missing.png\"")]
    public void A_broken_skeleton_fails_the_build_naming_the_file_and_the_field(string file, string find, string replace, string reported)
    {
        var text = file.EndsWith(".atlas") ? "page HeroAtlas.png\nregion head 0 0 16 16\n" : Skeleton;
        Assert.Contains(find, text);
        _content.Write(file, text.Replace(find, replace));

        var (code, _, errors) = _content.Run("build", _content.Content, _content.Out());

        Assert.Equal(1, code);
        Assert.Contains(reported, errors);
    }
}
