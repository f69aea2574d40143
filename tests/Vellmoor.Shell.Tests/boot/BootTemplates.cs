/*
 * Supplies the scene JSON and Lua script the boot tests run on, and writes them out as built-in
 * resources. ContentSet.Sample packs LoadingScreen, NoticeDialog and HotfixMain into bundles under
 * the same paths below Assets/Resources, so one text serves both places. The two scenes come only
 * from WriteBuiltin, since the sample bundles neither. A renamed child or path must therefore
 * still match what the boot looks up in both places.
 */
namespace Vellmoor.Shell.Tests.boot;

/// <summary>The smallest loading screen, notice dialog and login scene that carry the children the boot looks for.</summary>
public static class BootTemplates
{
    /// <summary>
    /// DamagedInstallTests appends a space to this text to get a bundle with another MD5 and an
    /// unchanged scene, which works because JSON ignores trailing blanks.
    /// </summary>
    public const string LoadingScreen = """
        { "format": "vellmoor-scene/1", "objects": [ { "name": "Patch", "children": [
          { "name": "LoadingBar", "components": [ { "type": "Vellmoor.Engine.Slider" } ] },
          { "name": "LoadingPercent", "components": [ { "type": "Vellmoor.Engine.Text" } ] },
          { "name": "LoadingDesc", "components": [ { "type": "Vellmoor.Engine.Text" } ] } ] } ] }
        """;

    /// <summary>
    /// The three buttons repeat the inner names "Button" and "text", so only the parent (ButtonOne,
    /// ButtonTwo, ButtonThree) tells them apart. Tests click by that parent name.
    /// </summary>
    public const string NoticeDialog = """
        { "format": "vellmoor-scene/1", "objects": [ { "name": "UINoticeTip",
          "components": [ { "type": "Vento_Framework.UINoticeTip" } ],
          "children": [
            { "name": "BgRoot", "children": [ { "name": "BgParent", "children": [
              { "name": "WinTitle", "components": [ { "type": "Vellmoor.Engine.Text" } ] } ] } ] },
            { "name": "ContentRoot", "children": [
              { "name": "NoticeInfo", "components": [ { "type": "Vellmoor.Engine.Text" } ] },
              { "name": "ButtonOne", "children": [ { "name": "Button", "components": [ { "type": "Vellmoor.Engine.Button" } ],
                "children": [ { "name": "text", "components": [ { "type": "Vellmoor.Engine.Text" } ] } ] } ] },
              { "name": "ButtonTwo", "children": [ { "name": "Button", "components": [ { "type": "Vellmoor.Engine.Button" } ],
                "children": [ { "name": "text", "components": [ { "type": "Vellmoor.Engine.Text" } ] } ] } ] },
              { "name": "ButtonThree", "children": [ { "name": "Button", "components": [ { "type": "Vellmoor.Engine.Button" } ],
                "children": [ { "name": "text", "components": [ { "type": "Vellmoor.Engine.Text" } ] } ] } ] } ] } ] } ] }
        """;

    public const string LoginScene = """
        { "format": "vellmoor-scene/1", "objects": [ { "name": "LoginRoot" } ] }
        """;

    /// <summary>The start scene: its boot object carries the boot component.</summary>
    public const string StartScene = """
        { "format": "vellmoor-scene/1", "objects": [ { "name": "Boot", "components": [ { "type": "Patch" } ] } ] }
        """;

    /// <summary>The hotfix entry; it counts its starts in a global the tests read.</summary>
    public const string HotfixMain = "HotfixMain = { Start = function() HOTFIX_STARTS = (HOTFIX_STARTS or 0) + 1 end, Stop = function() end }";

    /// <summary>Writes the templates and the login scene into a built-in resource folder.</summary>
    public static void WriteBuiltin(string resourcesPath)
    {
        // The paths below resourcesPath repeat the asset names in ContentSet.Sample after
        // "Assets/Resources/"; change both together.
        Write(Path.Combine(resourcesPath, "UI", "Patch", "Patch.prefab"), LoadingScreen);
        Write(Path.Combine(resourcesPath, "UI", "UINoticeTip", "UINoticeTip.prefab"), NoticeDialog);
        Write(Path.Combine(resourcesPath, "Scenes", "LoadScene.scene"), LoginScene);
        Write(Path.Combine(resourcesPath, "Scenes", "StartScene.scene"), StartScene);
        Write(Path.Combine(resourcesPath, "LuaScripts", "Kelp", "HotfixMain.lua.txt"), HotfixMain);
    }

    private static void Write(string path, string text)
    {
        // WriteAllText does not create folders, so the parents are made first. Existing folders
        // are left alone and an existing file is overwritten.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
