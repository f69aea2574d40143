/*
 * Checks that GlxCheck.AtLeast33 accepts version strings from 3.3 up, and rejects lower ones,
 * null, empty text and text that does not begin with the number.
 */
namespace Vellmoor.Engine.Tests.Rendering;

public sealed class GlVersionTests
{
    /// <summary>
    /// 10.0 must pass, which a comparison of the text would get wrong.
    /// </summary>
    [Theory]
    [InlineData("4.5 (Core Profile) Mesa 22.3.6", true)]
    [InlineData("3.3.0 NVIDIA 535.183.01", true)]
    [InlineData("3.3 (Core Profile) Mesa 22.3.6", true)]
    [InlineData("10.0", true)]
    [InlineData("3.2.0", false)]
    [InlineData("2.1 Mesa 22.3.6", false)]
    [InlineData("OpenGL ES 3.2 Mesa 22.3.6", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_version_string_is_read_by_its_leading_major_and_minor(string? version, bool enough) =>
        Assert.Equal(enough, GlxCheck.AtLeast33(version));
}
