using System.Globalization;
using System.Text;

namespace Vellmoor.Engine.Skeletons;

/// <summary>
/// Pages of images and the named regions on them, read from an atlas file: lines of <c>page &lt;image&gt;</c> and
/// <c>region &lt;name&gt; &lt;x&gt; &lt;y&gt; &lt;width&gt; &lt;height&gt;</c> (pixels from the page's top-left corner), each
/// region on the page named last; blank lines and lines starting with '#' are skipped.
/// </summary>
public sealed class Atlas
{
    private readonly List<AtlasPage> _pages = [];
    private readonly Dictionary<string, AtlasRegion> _regions = new(StringComparer.Ordinal);

    public IReadOnlyList<AtlasPage> Pages => _pages;
    public IEnumerable<AtlasRegion> Regions => _regions.Values;

    public AtlasRegion? FindRegion(string name) => _regions.GetValueOrDefault(name);

    public void AddPage(AtlasPage page) => _pages.Add(page);

    /// <summary>Adds a region; a second region of a name is refused.</summary>
    public AtlasRegion AddRegion(AtlasRegion region)
    {
        if (!_regions.TryAdd(region.Name, region)) throw new ArgumentException($"the atlas already has a region \"{region.Name}\"", nameof(region));
        return region;
    }

    /// <summary>Reads an atlas file; <paramref name="file"/> names it in errors ("file:line: what is wrong").</summary>
    public static Atlas Read(string text, string file)
    {
        var atlas = new Atlas();
        AtlasPage? page = null;
        var lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            InvalidDataException Fault(string what) => new($"{file}:{lineNumber}: {what}");
            switch (parts[0])
            {
                case "page":
                    if (parts.Length != 2) throw Fault("\"page\" takes the image's file name");
                    page = new AtlasPage(parts[1]);
                    atlas.AddPage(page);
                    break;
                case "region":
                    if (page is null) throw Fault("a region comes after the page it is on");
                    if (parts.Length != 6) throw Fault("\"region\" takes a name, x, y, width and height");
                    var numbers = new int[4];
                    for (var i = 0; i < 4; i++)
                        if (!int.TryParse(parts[i + 2], NumberStyles.Integer, CultureInfo.InvariantCulture, out numbers[i]) || numbers[i] < 0)
                            throw Fault($"region \"{parts[1]}\": \"{parts[i + 2]}\" is not a whole number of pixels");
                    if (numbers[2] == 0 || numbers[3] == 0) throw Fault($"region \"{parts[1]}\" has no area");
                    if (atlas.FindRegion(parts[1]) is not null) throw Fault($"a second region \"{parts[1]}\"");
                    atlas.AddRegion(new AtlasRegion(page, parts[1], numbers[0], numbers[1], numbers[2], numbers[3]));
                    break;
                default:
                    throw Fault($"\"{parts[0]}\" is neither \"page\" nor \"region\"");
            }
        }
        if (atlas._pages.Count == 0) throw new InvalidDataException($"{file}: the atlas names no page");
        return atlas;
    }

    /// <summary>Checks that every region lies on its page, once the pages' textures are known.</summary>
    public void CheckBounds(string file)
    {
        foreach (var r in _regions.Values)
        {
            if (r.Page.Texture is null) continue;
            if (r.X + r.Width > r.Page.Width || r.Y + r.Height > r.Page.Height)
                throw new InvalidDataException($"{file}: region \"{r.Name}\" ({r.X}, {r.Y}, {r.Width}×{r.Height}) goes past its page {r.Page.Name} of {r.Page.Width}×{r.Page.Height}");
        }
    }

    /// <summary>The atlas in its file format.</summary>
    public string Write()
    {
        var text = new StringBuilder();
        foreach (var page in _pages)
        {
            text.Append("page ").Append(page.Name).Append('\n');
            foreach (var r in _regions.Values.Where(r => r.Page == page))
                text.Append(CultureInfo.InvariantCulture, $"region {r.Name} {r.X} {r.Y} {r.Width} {r.Height}\n");
        }
        return text.ToString();
    }
}
