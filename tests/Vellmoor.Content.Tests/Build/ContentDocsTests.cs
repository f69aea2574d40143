/*
 * Keeps the layout drawn in docs/content.md in step with the files under content/Resources, by
 * reading the paths out of the guide.
 */
using System.Text.RegularExpressions;

namespace Vellmoor.Content.Tests.Build;

public sealed class ContentDocsTests
{
    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "Vellmoor.slnx"))) return folder.FullName;
        throw new DirectoryNotFoundException("the repository root (Vellmoor.slnx) is not above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_layout_in_the_content_guide_names_files_of_the_sample_content()
    {
        var root = RepositoryRoot();
        var guide = File.ReadAllText(Path.Combine(root, "docs", "content.md"));
        var layout = Regex.Match(guide, @"## Layout\s+```\n(?<tree>.*?)```", RegexOptions.Singleline).Groups["tree"].Value;
        // Takes lines indented by exactly four spaces whose first word has an extension, so folder
        // names are skipped.
        var named = Regex.Matches(layout, @"^ {4}(?<path>\S+\.[\w.]+)", RegexOptions.Multiline).Select(m => m.Groups["path"].Value).ToList();

        // Assert.All passes on an empty list, so a guide that no longer matches must fail here.
        Assert.NotEmpty(named);
        Assert.All(named, path => Assert.True(File.Exists(Path.Combine(root, "content", "Resources", path)), $"docs/content.md names {path}, which content/Resources does not hold"));
    }
}
