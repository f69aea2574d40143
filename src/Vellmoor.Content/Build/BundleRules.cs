/*
 * Sorts package paths (paths below Resources, with "/" between folders) into skipped files, loose
 * data files and bundles. Read parses the rule file through ReadBundles and ReadPaths, which add
 * each fault to one shared list, and hands out rules only when that list stays empty. The builder
 * then asks in a fixed order: IsExcluded while it lists files, IsData for those left, and BundleOf
 * for the rest. The answers depend only on the path's text, as the disk is consulted only while
 * the rules are read.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Vellmoor.Content;

/// <summary>
/// Which files of content/Resources form which bundle, read from "bundles.json" in the content folder
/// (docs/content.md). Without rules every top-level folder is a bundle and each sub-folder of "UI" is one.
/// </summary>
internal sealed class BundleRules
{
    public const string FileName = "bundles.json";

    /// <summary>
    /// Holds at most one rule for a path, and one for "UI" is present whatever the rule file says.
    /// </summary>
    private readonly List<Rule> _rules;
    private readonly List<string> _data;
    private readonly List<Regex> _exclude;

    /// <summary>
    /// None puts all below the rule's path in one bundle, Folders makes one of each direct
    /// sub-folder, and Files one of each file.
    /// </summary>
    private enum Split { None, Folders, Files }

    private sealed record Rule(string Path, Split Split, string Variant);

    private BundleRules(List<Rule> rules, List<string> data, List<Regex> exclude)
    {
        // Only a rule for exactly "UI" replaces the built-in one; a rule for "UI/login" lives
        // beside it and wins for its own files. The rule goes into the caller's list, so each
        // instance needs a list of its own.
        if (!rules.Any(r => r.Path == "UI")) rules.Add(new Rule("UI", Split.Folders, ""));
        _rules = rules;
        _data = data;
        _exclude = exclude;
    }

    public static BundleRules Default => new([], [], []);

    /// <summary>The rules of a content folder; its defaults when it has no rule file.</summary>
    public static BundleRules Read(string contentFolder, string resourcesFolder)
    {
        var path = System.IO.Path.Combine(contentFolder, FileName);
        if (!File.Exists(path)) return Default;
        var problems = new List<string>();
        JsonDocument doc;
        // The parser counts lines from 0 and editors from 1, hence the added 1 in the message.
        try { doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new BuildFailedException($"{FileName}:{(e.LineNumber ?? 0) + 1}: not valid JSON: {e.Message}"); }
        using (doc)
        {
            var rules = new List<Rule>();
            var data = new List<string>();
            var exclude = new List<Regex>();
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new BuildFailedException($"{FileName}: expected an object");
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                switch (member.Name)
                {
                    case "bundles": ReadBundles(member.Value, resourcesFolder, rules, problems); break;
                    case "data": ReadPaths(member.Value, "data", resourcesFolder, data, problems); break;
                    case "exclude":
                        var patterns = new List<string>();
                        ReadPaths(member.Value, "exclude", null, patterns, problems);
                        exclude.AddRange(patterns.Select(Glob));
                        break;
                    default: problems.Add($"{FileName}: unknown member \"{member.Name}\" (known: bundles, data, exclude)"); break;
                }
            }
            // Thrown only after the whole file is read, so one run reports the faults of all
            // members together.
            if (problems.Count > 0) throw new BuildFailedException(problems);
            return new BundleRules(rules, data, exclude);
        }
    }

    public bool IsExcluded(string packagePath) =>
        packagePath.Split('/').Any(s => s.StartsWith('.'))
        || packagePath.EndsWith(".meta", StringComparison.OrdinalIgnoreCase)
        || _exclude.Any(r => r.IsMatch(packagePath));

    public bool IsData(string packagePath) => _data.Any(d => Covers(d, packagePath));

    /// <summary>The package path whose bundle name names the file's bundle, and the bundle's variant.</summary>
    public (string BundlePath, string Variant) BundleOf(string packagePath)
    {
        // The longest covering path is the most specific rule. Two covering rules cannot tie,
        // since both are beginnings of the same path and AddRule refuses a path twice.
        var rule = _rules.Where(r => Covers(r.Path, packagePath)).MaxBy(r => r.Path.Length);
        // With no rule "Audio/hit.ogg" goes to "Audio", and a file directly in Resources becomes a
        // bundle path by itself.
        if (rule is null) return (packagePath.Split('/')[0], "");
        // The part after the rule's path and its slash; empty when the rule names the file itself.
        // With "UI" split by folders, "UI/login/ok.png" leaves "login/ok.png" and gives
        // "UI/login", while "UI/font.ttf" leaves no slash and falls through to "UI".
        var below = packagePath.Length > rule.Path.Length ? packagePath[(rule.Path.Length + 1)..] : "";
        var bundlePath = rule.Split switch
        {
            Split.Folders when below.Contains('/') => rule.Path + "/" + below.Split('/')[0],
            Split.Files => packagePath,
            _ => rule.Path,
        };
        return (bundlePath, rule.Variant);
    }

    /// <summary>
    /// The added slash keeps "UI" from covering "UIKit/a.png". Case counts.
    /// </summary>
    private static bool Covers(string path, string packagePath) =>
        packagePath == path || packagePath.StartsWith(path + "/", StringComparison.Ordinal);

    private static void ReadBundles(JsonElement value, string resourcesFolder, List<Rule> rules, List<string> problems)
    {
        if (value.ValueKind != JsonValueKind.Array) { problems.Add($"{FileName}: bundles: expected an array"); return; }
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            var place = $"{FileName}: bundles[{i++}]";
            if (item.ValueKind == JsonValueKind.String)
            {
                AddRule(place, item.GetString()!, "none", "", resourcesFolder, rules, problems);
                continue;
            }
            if (item.ValueKind != JsonValueKind.Object) { problems.Add($"{place}: expected a path or an object"); continue; }
            string? path = null, split = "none", variant = "";
            foreach (var m in item.EnumerateObject())
            {
                // The default stays in place after a wrong type, which lets the checks go on; the
                // noted problem still makes Read throw.
                if (m.Value.ValueKind != JsonValueKind.String) { problems.Add($"{place}.{m.Name}: expected a text"); continue; }
                switch (m.Name)
                {
                    case "path": path = m.Value.GetString(); break;
                    case "split": split = m.Value.GetString(); break;
                    case "variant": variant = m.Value.GetString(); break;
                    default: problems.Add($"{place}: unknown member \"{m.Name}\" (known: path, split, variant)"); break;
                }
            }
            if (path is null) { problems.Add($"{place}: needs a \"path\""); continue; }
            AddRule(place, path, split!, variant!, resourcesFolder, rules, problems);
        }
    }

    private static void AddRule(string place, string path, string split, string variant, string resourcesFolder, List<Rule> rules, List<string> problems)
    {
        // Trimmed before the checks, so that "UI/" and "UI" count as the same path in the
        // duplicate test and match in Covers.
        path = path.Trim('/');
        if (!ExistsBelow(resourcesFolder, path)) { problems.Add($"{place}: \"{path}\" is no folder or file of Resources"); return; }
        Split? kind = split switch { "none" => Split.None, "folders" => Split.Folders, "files" => Split.Files, _ => null };
        if (kind is null) { problems.Add($"{place}: split \"{split}\" is not one of none, folders, files"); return; }
        if (rules.Any(r => r.Path == path)) { problems.Add($"{place}: \"{path}\" has a rule already"); return; }
        rules.Add(new Rule(path, kind.Value, variant));
    }

    /// <summary>
    /// A null resourcesFolder turns off the test for existence: "exclude" holds patterns, which
    /// name no file on disk.
    /// </summary>
    private static void ReadPaths(JsonElement value, string member, string? resourcesFolder, List<string> into, List<string> problems)
    {
        if (value.ValueKind != JsonValueKind.Array) { problems.Add($"{FileName}: {member}: expected an array of texts"); return; }
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            var place = $"{FileName}: {member}[{i++}]";
            if (item.ValueKind != JsonValueKind.String) { problems.Add($"{place}: expected a text"); continue; }
            var path = item.GetString()!.Trim('/');
            if (resourcesFolder is not null && !ExistsBelow(resourcesFolder, path)) { problems.Add($"{place}: \"{path}\" is no folder or file of Resources"); continue; }
            into.Add(path);
        }
    }

    /// <summary>
    /// Rules are compared with package paths as text. "UI//login" or "UI/./login" could exist on
    /// disk but would never match there, so empty and dot parts are refused.
    /// </summary>
    private static bool ExistsBelow(string root, string packagePath)
    {
        if (packagePath.Length == 0 || packagePath.Split('/').Any(s => s is "" or "." or "..")) return false;
        var full = System.IO.Path.Combine(root, packagePath);
        return File.Exists(full) || Directory.Exists(full);
    }

    /// <summary>"*" and "?" stay within a folder, "**" crosses folders.</summary>
    private static Regex Glob(string pattern)
    {
        var regex = new StringBuilder("^");
        for (var i = 0; i < pattern.Length; i++)
        {
            var c = pattern[i];
            if (c == '*' && i + 1 < pattern.Length && pattern[i + 1] == '*')
            {
                var slash = i + 2 < pattern.Length && pattern[i + 2] == '/';
                regex.Append(slash ? "(.*/)?" : ".*");
                i += slash ? 2 : 1;
            }
            else if (c == '*') regex.Append("[^/]*");
            else if (c == '?') regex.Append("[^/]");
            else regex.Append(Regex.Escape(c.ToString()));
        }
        return new Regex(regex.Append('$').ToString(), RegexOptions.CultureInvariant);
    }
}
