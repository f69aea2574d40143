using System.Text;
using BenchmarkDotNet.Attributes;
using Vellmoor.Engine;

namespace Vellmoor.Bench;

/// <summary>
/// Breaking the user terms' text (about 700 characters of Chinese with punctuation and a little Latin) into lines
/// 460 pixels wide at 20 pixels, as a wrapped text does each frame it draws, against the floor: a greedy break
/// before the first character that does not fit, with the same glyph advances and the same line strings made.
/// The difference is what the spaces and the punctuation rules cost.
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class TextWrapBenchmarks
{
    private const float Width = 460;
    private GlyphSet? _glyphs;
    private string[] _paragraphs = [];
    private readonly List<string> _lines = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        var font = new Font(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts", "wqy-microhei.ttf")));
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "UI", "Login", "UserTerms.txt"));
        _glyphs = FontGlyphs.For(font, 20);
        _glyphs.Ensure(text);
        _paragraphs = text.Replace("\r\n", "\n").Split('\n');
        // Both sides must break the text into a like number of lines, or one of them did not do the work.
        var rules = Rules();
        var greedy = AnyCharacter();
        if (rules < 20 || Math.Abs(rules - greedy) > greedy / 5) throw new InvalidOperationException($"the breaks differ too much: {rules} lines against {greedy}");
    }

    [Benchmark]
    public int Rules()
    {
        _lines.Clear();
        foreach (var paragraph in _paragraphs) LineBreaker.Break(paragraph, _glyphs!.AdvanceOf, Width, _lines);
        return _lines.Count;
    }

    [Benchmark(Baseline = true)]
    public int AnyCharacter()
    {
        _lines.Clear();
        var advance = _glyphs!.AdvanceOf;
        var line = new StringBuilder();
        foreach (var paragraph in _paragraphs)
        {
            line.Clear();
            var width = 0f;
            foreach (var rune in paragraph.EnumerateRunes())
            {
                var a = advance(rune.Value);
                if (line.Length > 0 && width + a > Width)
                {
                    _lines.Add(line.ToString());
                    line.Clear();
                    width = 0;
                }
                line.Append(rune.ToString());
                width += a;
            }
            _lines.Add(line.ToString());
        }
        return _lines.Count;
    }
}
