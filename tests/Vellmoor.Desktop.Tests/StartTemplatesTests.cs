/*
 * Instantiates the shipped UI templates without running the boot and checks the parts it relies
 * on: child paths, component types, texts and draw order. The tests go through Instantiate, which
 * loads a template by its resource path and hands back its single root; child paths are then
 * looked up from that root. Renaming or moving a child in a template breaks the matching path
 * here.
 */
using Vellmoor.Engine;

namespace Vellmoor.Desktop.Tests;

/// <summary>The shipped loading-screen and dialog templates load and carry the children the boot looks up.</summary>
public sealed class StartTemplatesTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly BuiltinResources _resources = new(Path.Combine(AppContext.BaseDirectory, "Resources"));

    public StartTemplatesTests()
    {
        Log.EchoToConsole = false;
        // The dialog template names the shell's dialog component.
        ComponentTypes.Register(typeof(Vento_Framework.UINoticeTip).Assembly);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Fails the test if the template is missing or does not yield exactly one root object, so
    /// callers can search the result without checking it.
    /// </summary>
    private SceneObject Instantiate(string path)
    {
        var template = _resources.Load<SceneAsset>(path);
        Assert.NotNull(template);
        return Assert.Single(template.Instantiate(null));
    }

    [Theory]
    [InlineData("LoadingBar", typeof(Slider))]
    [InlineData("LoadingPercent", typeof(Text))]
    [InlineData("LoadingDesc", typeof(Text))]
    public void Loading_screen_has_its_bar_and_labels(string path, Type component)
    {
        var root = Instantiate("UI/Patch/Patch");

        Assert.NotNull(root.GetComponent<Canvas>());
        // A missing child gives null through the ?. just as a missing component does, so either
        // one fails this assertion.
        Assert.NotNull(root.Find(path)?.GetComponent(component));
    }

    [Fact]
    public void Loading_bar_fill_is_wired_and_the_description_is_chinese()
    {
        var root = Instantiate("UI/Patch/Patch");

        var slider = root.Find("LoadingBar")!.GetComponent<Slider>()!;
        // Finding a child called Fill would not be enough: the slider's own reference has to point
        // at it.
        Assert.NotNull(slider.Fill);
        Assert.Equal("Fill", slider.Fill!.Name);
        Assert.Contains("检查更新", root.Find("LoadingDesc")!.GetComponent<Text>()!.Value);
        Assert.NotNull(root.Find("LoadingDesc")!.GetComponent<Text>()!.Font);
    }

    [Theory]
    [InlineData("ContentRoot/NoticeInfo", typeof(Text))]
    [InlineData("BgRoot/BgParent/WinTitle", typeof(Text))]
    [InlineData("ContentRoot/ButtonOne/Button/text", typeof(Text))]
    [InlineData("ContentRoot/ButtonTwo/Button/text", typeof(Text))]
    [InlineData("ContentRoot/ButtonThree/Button/text", typeof(Text))]
    [InlineData("ContentRoot/ButtonOne/Button", typeof(Button))]
    [InlineData("ContentRoot/ButtonTwo/Button", typeof(Button))]
    [InlineData("ContentRoot/ButtonThree/Button", typeof(Button))]
    public void Notice_dialog_has_the_children_the_dialog_binds(string path, Type component)
    {
        var root = Instantiate("UI/UINoticeTip/UINoticeTip");

        Assert.NotNull(root.Find(path)?.GetComponent(component));
    }

    [Fact]
    public void Notice_dialog_draws_above_the_loading_screen()
    {
        var loading = Instantiate("UI/Patch/Patch").GetComponent<Canvas>()!;
        var dialog = Instantiate("UI/UINoticeTip/UINoticeTip").GetComponent<Canvas>()!;

        // Strictly greater: with equal orders the test fails, as nothing here would then settle
        // which canvas is on top.
        Assert.True(dialog.SortOrder > loading.SortOrder);
        // The boot takes the dialog from its root; without the component there the boot cannot tell anything.
        Assert.NotNull(dialog.GetComponent<Vento_Framework.UINoticeTip>());
        Assert.Equal("提示", dialog.SceneObject.Find("BgRoot/BgParent/WinTitle")!.GetComponent<Text>()!.Value);
    }
}
