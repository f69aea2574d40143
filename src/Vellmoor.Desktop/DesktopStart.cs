using Vellmoor.Engine;

namespace Vellmoor.Desktop;

/// <summary>
/// The start scene of the desktop app for now: shows the loading screen and the notice dialog
/// from their templates in the built-in resources.
/// </summary>
internal sealed class DesktopStart : Behaviour
{
    public static readonly string[] Templates = ["UI/Patch/Patch.prefab", "UI/UINoticeTip/UINoticeTip.prefab"];

    public BuiltinResources? Resources;

    protected override void Start()
    {
        if (Resources is null) { Log.Error("the start scene has no built-in resources"); return; }
        foreach (var template in Templates) Show(Resources, template);
    }

    private void Show(BuiltinResources resources, string templatePath)
    {
        var path = templatePath[..templatePath.LastIndexOf('.')];
        var template = resources.Load<SceneAsset>(path);
        if (template is null) { Log.Error($"{templatePath} not found in {resources.Root}"); return; }
        try { template.Instantiate(Transform); }
        catch (SceneDataException e) { Log.Error(e.Message); }
    }
}
