namespace Vellmoor.Engine.Tests.Resources;

public sealed class FontFaceTests
{
    private static byte[] FontFile() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fonts", "wqy-microhei.ttf"));

    // The built-in font and a bundle's copy of the same file, as the login view loads them.
    [Fact]
    public void Fonts_of_the_same_bytes_share_one_file_and_its_glyphs_and_one_destroyed_leaves_the_other_drawing()
    {
        var bytes = FontFile();
        var builtin = new Font(bytes) { Name = "builtin" };
        var fromBundle = new Font((byte[])bytes.Clone()) { Name = "bundle" };
        var glyphs = FontGlyphs.For(builtin, 24);
        glyphs.Ensure("登录");

        Assert.Same(glyphs, FontGlyphs.For(fromBundle, 24));
        Assert.Same(builtin.Data, fromBundle.Data);

        builtin.Destroy();
        Assert.Throws<ObjectDisposedException>(() => builtin.Data);
        Assert.True(FontGlyphs.For(fromBundle, 24).Get('登') is { Width: > 0 });
    }

    [Fact]
    public void A_file_that_differs_in_one_byte_in_the_middle_keeps_its_own_copy()
    {
        var bytes = FontFile();
        var changed = (byte[])bytes.Clone();
        changed[bytes.Length / 2] ^= 1;

        Assert.NotSame(new Font(bytes).Data, new Font(changed).Data);
    }
}
