/*
 * Checks how JsonRecord writes objects to JSON text and reads them back, using small private
 * classes whose public field names are the JSON keys. ToJson is compared with exact text, so field
 * order, spacing and escaping all matter. FromJson is checked for three outcomes: a filled record,
 * null when there is no content, and a FormatException when the text is malformed.
 */
namespace Vellmoor.Engine.Tests.Json;

public sealed class JsonRecordTests
{
    private sealed class VersionLike
    {
        public string version = "";
        public string app_version = "";
        public string app_download_url = "";
        public string res_download_url = "";
        public string md5file = "";
    }

    /// <summary>
    /// The names are not in alphabetical order, so a writer that sorted them would fail. The
    /// initial values are what the tests expect to be written, and to be kept when a member is
    /// missing.
    /// </summary>
    private sealed class Mixed
    {
        public string zeta = "z";
        public int alpha = 7;
        public bool middle = false;
        public List<int> list = [1, 2];
        public Inner inner = new();
        public float ratio = 0.5f;
    }

    private sealed class Inner
    {
        public string name = "in";
    }

    [Fact]
    public void Fields_are_reflected_in_declaration_order()
    {
        // GetFields does not promise any order, so this pins the declaration order the expected
        // texts rely on.
        var names = typeof(VersionLike).GetFields().Select(f => f.Name);
        Assert.Equal(["version", "app_version", "app_download_url", "res_download_url", "md5file"], names);
    }

    [Fact]
    public void A_record_is_written_compactly_with_its_fields_in_declaration_order()
    {
        Assert.Equal("{\"zeta\":\"z\",\"alpha\":7,\"middle\":false,\"list\":[1,2],\"inner\":{\"name\":\"in\"},\"ratio\":0.5}",
            JsonRecord.ToJson(new Mixed()));
        var version = new VersionLike { version = "12", app_version = "32", md5file = "ab!MD5File.bytes" };
        Assert.Equal("{\"version\":\"12\",\"app_version\":\"32\",\"app_download_url\":\"\",\"res_download_url\":\"\",\"md5file\":\"ab!MD5File.bytes\"}",
            JsonRecord.ToJson(version));
    }

    /// <summary>
    /// Only the quote, the backslash and control characters change here; Chinese letters, angle
    /// brackets, ampersands and apostrophes stay as they are, though the default encoder of
    /// System.Text.Json would escape them.
    /// </summary>
    [Theory]
    [InlineData("版本 一", "\"版本 一\"")]
    [InlineData("a\"b\\c", "\"a\\\"b\\\\c\"")]
    [InlineData("line\nnext\ttab", "\"line\\nnext\\ttab\"")]
    [InlineData("<a href='x'>&", "\"<a href='x'>&\"")]
    public void Texts_are_escaped_only_as_json_requires(string text, string written)
    {
        var json = JsonRecord.ToJson(new Inner { name = text });
        Assert.Equal("{\"name\":" + written + "}", json);
        Assert.Equal(text, JsonRecord.FromJson<Inner>(json)!.name);
    }

    [Fact]
    public void Missing_members_keep_their_defaults_and_unknown_members_are_ignored()
    {
        var read = JsonRecord.FromJson<Mixed>("{\"alpha\":3,\"unknown\":{\"deep\":[1,{}]},\"inner\":{\"name\":\"x\",\"extra\":1}}")!;
        Assert.Equal(3, read.alpha);
        Assert.Equal("z", read.zeta);
        Assert.Equal([1, 2], read.list);
        Assert.Equal("x", read.inner.name);
    }

    [Theory]
    [InlineData("")]
    [InlineData("  \n")]
    [InlineData("null")]
    public void Empty_text_gives_no_record(string json) => Assert.Null(JsonRecord.FromJson<Mixed>(json));

    /// <summary>
    /// The last row is a whole object followed by more text: reading must go on to the end and not
    /// stop at the closing brace.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("{\"alpha\":")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"alpha\":\"seven\"}")]
    [InlineData("{\"zeta\":\"z\"} trailing")]
    public void Malformed_text_is_refused_with_an_error_naming_the_record(string json)
    {
        var error = Assert.Throws<FormatException>(() => JsonRecord.FromJson<Mixed>(json));
        Assert.Contains(nameof(Mixed), error.Message);
    }
}
