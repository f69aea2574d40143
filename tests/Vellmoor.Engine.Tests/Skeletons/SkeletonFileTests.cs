/*
 * Checks the readers for skeleton JSON and atlas text, mostly by what they say about bad input.
 * The malformed-file tests take valid fixture text, replace one passage and expect an
 * InvalidDataException that names the file and the exact place. The remaining tests cover writing
 * an atlas back, checking regions against the page size, and reading a skeleton with no atlas.
 */
using Vellmoor.Engine.Skeletons;

namespace Vellmoor.Engine.Tests.Skeletons;

public sealed class SkeletonFileTests
{
    /// <summary>
    /// Each row holds the text to find, its replacement and the start of the message. Replace
    /// changes every occurrence, so the text to find must be long enough to hit only the intended
    /// field. The last row drops a colon, so parsing fails before any field is looked at and the
    /// message gives a line instead.
    /// </summary>
    [Theory]
    [InlineData("\"parent\": \"root\", \"x\": 20", "\"parent\": \"hips\", \"x\": 20", "arm.skeleton: bones[1].parent: no bone \"hips\"")]
    [InlineData("{ \"x\": 10, \"width\": 20", "{ \"path\": \"elbow\", \"x\": 10, \"width\": 20", "arm.skeleton: skins.default.upper.upper.path: the atlas has no region \"elbow\"")]
    [InlineData("\"bone\": \"forearm\"", "\"bone\": \"hand\"", "arm.skeleton: slots[1].bone: no bone \"hand\"")]
    [InlineData("{ \"name\": \"root\", \"x\": 10 }", "{ \"name\": \"root\", \"x\": \"ten\" }", "arm.skeleton: bones[0].x: is not a number")]
    [InlineData("\"forearm\": { \"rotate\": [ { \"time\": 0, \"angle\": 0, \"curve\": \"stepped\" }", "\"wrist\": { \"rotate\": [ { \"time\": 0, \"angle\": 0, \"curve\": \"stepped\" }", "arm.skeleton: animations.bend.bones.wrist: no bone \"wrist\"")]
    [InlineData("\"name\": \"wave\", \"int\": 2", "\"name\": \"clap\", \"int\": 2", "arm.skeleton: animations.wave.events[0].name: no event \"clap\" in \"events\"")]
    [InlineData("{ \"time\": 0.5, \"angle\": 60 }", "{ \"time\": -0.5, \"angle\": 60 }", "arm.skeleton: animations.wave.bones.forearm.rotate[1].time: a key's time is not below 0")]
    [InlineData("\"triangles\": [0, 1, 2, 0, 2, 3]", "\"triangles\": [0, 1, 2, 0, 2, 9]", "arm.skeleton: skins.default.lower.lower.triangles[5]: vertex 9 of 4")]
    [InlineData("\"curve\": [0.5, 0, 0.5, 1]", "\"curve\": [0.5, 0]", "arm.skeleton: animations.wave.bones.forearm.rotate[0].curve: a bezier curve is four numbers")]
    [InlineData("\"blend\": \"additive\"", "\"blend\": \"screen\"", "arm.skeleton: slots[1].blend: \"screen\" is not a blend mode")]
    [InlineData("\"attachment\": \"upper\"", "\"attachment\": \"shoulder\"", "arm.skeleton: slots[0].attachment: no skin has an attachment \"shoulder\" for the slot \"upper\"")]
    [InlineData("\"skeleton\":", "\"skeleton\" ", "arm.skeleton: not JSON (line 2)")]
    public void A_malformed_skeleton_file_is_refused_naming_the_file_and_the_field(string find, string replace, string expected)
    {
        // Guards the row itself: if the fixture changed and the text were no longer found, the
        // JSON would stay valid and the failure below would point at the reader.
        Assert.Contains(find, SkeletonFixture.Json);
        var json = SkeletonFixture.Json.Replace(find, replace);

        var e = Assert.Throws<InvalidDataException>(() => SkeletonJson.Read(json, "arm.skeleton", Atlas.Read(SkeletonFixture.Atlas, "arm.atlas")));

        // Only the start is compared, so the message may go on with further detail.
        Assert.StartsWith(expected, e.Message);
    }

    [Theory]
    [InlineData("region upper 0 0 32 16\n", "region upper 0 0 32\n", "arm.atlas:2: \"region\" takes a name, x, y, width and height")]
    [InlineData("region lower 32 0 32 16", "region lower 32 0 x 16", "arm.atlas:3: region \"lower\": \"x\" is not a whole number of pixels")]
    [InlineData("page arm.png\n", "", "arm.atlas:1: a region comes after the page it is on")]
    [InlineData("region lower 32 0 32 16", "region upper 32 0 32 16", "arm.atlas:3: a second region \"upper\"")]
    public void A_malformed_atlas_is_refused_naming_the_file_and_the_line(string find, string replace, string expected)
    {
        // Line endings are unified and a final newline added, so rows whose text ends in a newline
        // match whatever endings the source file has.
        Assert.Contains(find, SkeletonFixture.Atlas.ReplaceLineEndings("\n") + "\n");
        var text = (SkeletonFixture.Atlas.ReplaceLineEndings("\n") + "\n").Replace(find, replace);

        var e = Assert.Throws<InvalidDataException>(() => Atlas.Read(text, "arm.atlas"));

        Assert.Equal(expected, e.Message);
    }

    [Fact]
    public void An_atlas_reads_back_as_it_was_written_and_its_regions_must_lie_on_their_page()
    {
        var atlas = Atlas.Read(SkeletonFixture.Atlas, "arm.atlas");
        // Write ends lines with a plain newline, the last one included, so the fixture is brought
        // to that form before comparing.
        Assert.Equal(SkeletonFixture.Atlas.ReplaceLineEndings("\n") + "\n", atlas.Write());

        // Reading has no page size to check against, so the bounds are tested once a texture is
        // set. Lower spans x from 32 to 64 and passes the edge at 48, while upper ends at 32 and
        // fits.
        atlas.Pages[0].Texture = new Texture2D(48, 16);
        var e = Assert.Throws<InvalidDataException>(() => atlas.CheckBounds("arm.atlas"));
        Assert.Contains("region \"lower\" (32, 0, 32×16) goes past its page arm.png of 48×16", e.Message);
    }

    [Fact]
    public void Without_an_atlas_the_data_reads_and_regions_stay_unresolved()
    {
        var data = SkeletonJson.Read(SkeletonFixture.Json, "arm.skeleton", atlas: null);

        Assert.Equal(["bend", "lift", "raise", "wave"], data.Animations.Select(a => a.Name));
        // Index 0 is bend, as the list of names above has just confirmed.
        Assert.Equal(1, data.Animations[0].Duration);
        Assert.Null(((RegionAttachment)data.DefaultSkin!.GetAttachment(0, "upper")!).Region);
        // The atlas name can be read from the JSON alone, so a caller can find and load the atlas
        // before reading the skeleton.
        Assert.Equal("arm.atlas", SkeletonJson.AtlasOf(SkeletonFixture.Json, "arm.skeleton"));
    }
}
