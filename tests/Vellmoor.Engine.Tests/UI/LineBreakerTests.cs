/*
 * Checks where text is broken into lines, first by LineBreaker with a made-up measure and then by
 * TextLayout with the real font.
 */
using Vellmoor.Engine;

namespace Vellmoor.Engine.Tests.UI;

public sealed class LineBreakerTests
{
    // Every character one unit wide, so the width is the number of characters a line may hold; "|" marks the breaks.
    [Theory]
    [InlineData("短句", 10, "短句")]
    [InlineData("网络连接失败请检查", 4, "网络连接|失败请检|查")]
    [InlineData("今天天气很好。明天", 6, "今天天气很|好。明天")]
    [InlineData("好的，我们走吧！", 2, "好|的，|我们|走|吧！")]
    [InlineData("我说「你好」", 3, "我说|「你|好」")]
    [InlineData("请阅读《用户协议》", 4, "请阅读|《用户协|议》")]
    [InlineData("等一下……", 4, "等一|下……")]
    [InlineData("（提示）", 1, "（提|示）")]
    [InlineData("hello world foo", 11, "hello world|foo")]
    [InlineData("hello   world", 7, "hello|world")]
    [InlineData("abcdefgh", 3, "abc|def|gh")]
    [InlineData("版本v1.0.7已是最新", 8, "版本v1.0.7|已是最新")]
    [InlineData("下载完成（共900KB）。", 9, "下载完成（共|900KB）。")]
    [InlineData("。。。。", 2, "。。。。")]
    [InlineData("版本v1.0.7已", 5, "版本|v1.0.|7已")]
    [InlineData("", 5, "")]
    public void Lines_break_at_allowed_places_only(string paragraph, float width, string expected)
    {
        var lines = new List<string>();
        // A closing mark may not start a line, so the character before it moves down too: at width
        // 6, "今天天气很好" would fit but 。 follows, and 好 goes to the next line. Where no break is
        // allowed the line runs over its width, as "（提" does at width 1. A Latin word is cut only
        // when it is longer than a line.
        LineBreaker.Break(paragraph, _ => 1, width, lines);

        Assert.Equal(expected, string.Join('|', lines));
    }

    [Fact]
    public void The_dialog_text_in_the_real_font_never_starts_a_line_with_a_stop()
    {
        var font = UiFixture.LoadFont();
        var glyphs = FontGlyphs.For(font, 26);
        const string message = "资源文件下载失败，请检查网络连接后重试。";
        glyphs.Ensure(message);
        // The width holds the 19 characters before the stop but not the stop itself, so 试 has to
        // move down with it.
        var width = glyphs.Measure("资源文件下载失败，请检查网络连接后重试");

        var lines = TextLayout.Lines(glyphs, message, width, wrap: true);

        Assert.Equal(["资源文件下载失败，请检查网络连接后重", "试。"], lines);
    }
}
