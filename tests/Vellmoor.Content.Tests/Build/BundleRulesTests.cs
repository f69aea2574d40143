/*
 * Checks how the bundling rules turn a path below Resources into a bundle path and a variant, and
 * which paths they leave out. The defaults are asked directly, while the other tests first
 * overwrite the fixture's bundles.json and then read it back through BundleRules.Read.
 */
namespace Vellmoor.Content.Tests.Build;

public sealed class BundleRulesTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    [Theory]
    [InlineData("LuaScripts/Main.lua.txt", "LuaScripts")]
    [InlineData("LuaScripts/UI/Login/LoginView.lua.txt", "LuaScripts")]
    [InlineData("UI/Patch/bar.png", "UI/Patch")]
    [InlineData("UI/Patch/Deep/er/bar.png", "UI/Patch")]
    [InlineData("UI/loose.png", "UI")]
    [InlineData("readme.txt", "readme.txt")]
    public void WithoutRulesTopLevelFoldersAndTheFoldersOfUiAreBundles(string packagePath, string bundlePath)
    {
        // The second value is the variant, empty by default. Below UI the second folder level
        // decides, however deep the file lies, while a file straight in UI falls to "UI".
        Assert.Equal((bundlePath, ""), BundleRules.Default.BundleOf(packagePath));
    }

    [Theory]
    [InlineData("UI/Login/notes.txt", "UI/Login/notes.txt", "")]
    [InlineData("UI/Common/icon.png", "UI/Common", "hd")]
    [InlineData("LuaScripts/UI/Login/LoginView.lua.txt", "LuaScripts/UI", "")]
    [InlineData("LuaScripts/Main.lua.txt", "LuaScripts", "")]
    public void TheLongestRuleCoveringAFileWins(string packagePath, string bundlePath, string variant)
    {
        // The three rules cover the split modes: "files" gives a file its own bundle, "folders"
        // one per direct subfolder with loose files left to the rule's own path, and no split
        // keeps the folder whole.
        File.WriteAllText(Path.Combine(_content.Content, "bundles.json"), """
            { "bundles": [ { "path": "UI/Login", "split": "files" }, { "path": "UI/Common", "variant": "hd" }, { "path": "LuaScripts", "split": "folders" } ],
              // comments are allowed
              "exclude": ["**/*.psd"] }
            """);

        var rules = BundleRules.Read(_content.Content, _content.Resources);

        Assert.Equal((bundlePath, variant), rules.BundleOf(packagePath));
    }

    [Theory]
    [InlineData("UI/art/source.psd", true)]
    [InlineData("source.psd", true)]
    [InlineData("UI/.hidden/x.png", true)]
    [InlineData("UI/x.png.meta", true)]
    [InlineData("UI/x.png", false)]
    public void ExcludedFilesAreLeftOut(string packagePath, bool excluded)
    {
        // The one pattern must also match at the top level, as for source.psd. The hidden folder
        // and the .meta file are left out without any rule naming them.
        File.WriteAllText(Path.Combine(_content.Content, "bundles.json"), """{ "exclude": ["**/*.psd"] }""");

        Assert.Equal(excluded, BundleRules.Read(_content.Content, _content.Resources).IsExcluded(packagePath));
    }
}
