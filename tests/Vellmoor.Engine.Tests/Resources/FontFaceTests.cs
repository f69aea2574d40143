namespace Vellmoor.Engine.Tests.Resources;

public sealed class FontFaceTests : IDisposable
{
    private static readonly string FontPath = Path.Combine(AppContext.BaseDirectory, "Fonts", "wqy-microhei.ttf");
    private readonly string _root = Directory.CreateTempSubdirectory("vellmoor-fonts-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private static byte[] FontFile() => File.ReadAllBytes(FontPath);

    // Bytes after the last table change no glyph but make a file no other test's font shares a face with.
    private string UniqueFontFile()
    {
        var path = Path.Combine(_root, "font.ttf");
        File.WriteAllBytes(path, [.. FontFile(), .. Guid.NewGuid().ToByteArray()]);
        return path;
    }

    // The built-in font (read where it lies in the resource folder) and a bundle's copy of the same file, as the
    // login view loads them.
    [Fact]
    public void The_built_in_font_and_a_copy_of_its_bytes_share_one_face_and_its_glyphs_and_one_destroyed_leaves_the_other_drawing()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Fonts"));
        File.Copy(FontPath, Path.Combine(_root, "Fonts", "wqy-microhei.ttf"));
        var builtin = new BuiltinResources(_root).Load<Font>("Fonts/wqy-microhei")!;
        var fromBundle = new Font(FontFile()) { Name = "bundle" };
        var glyphs = FontGlyphs.For(builtin, 24);
        glyphs.Ensure("登录");

        Assert.Same(glyphs, FontGlyphs.For(fromBundle, 24));
        Assert.Same(builtin.Face, fromBundle.Face);
        Assert.True(glyphs.Get('登') is { Width: > 0, Height: > 0 });

        builtin.Destroy();
        Assert.Throws<ObjectDisposedException>(() => builtin.Face);
        FontGlyphs.For(fromBundle, 24).Ensure("游戏");
        Assert.True(FontGlyphs.For(fromBundle, 24).Get('游') is { Width: > 0 });
    }

    [Fact]
    public void A_file_that_differs_in_one_byte_in_the_middle_keeps_its_own_face()
    {
        var bytes = FontFile();
        var changed = (byte[])bytes.Clone();
        changed[bytes.Length / 2] ^= 1;
        var path = Path.Combine(_root, "changed.ttf");
        File.WriteAllBytes(path, changed);

        Font original = new(bytes), copy = new(changed), fromFile = Font.FromFile(path);

        Assert.NotSame(original.Face, copy.Face);
        Assert.NotSame(original.Face, fromFile.Face);
        Assert.Same(copy.Face, fromFile.Face);
    }

    // A rebuild copies the resource folder anew while the app runs: the font goes on drawing the file it was loaded from.
    [Fact]
    public void A_font_file_replaced_on_disk_keeps_drawing_the_glyphs_of_the_file_it_was_loaded_from()
    {
        var path = UniqueFontFile();
        var font = Font.FromFile(path);
        File.Move(path, path + ".old");
        File.WriteAllBytes(path, [0, 1, 2, 3]);

        var glyphs = FontGlyphs.For(font, 30);
        glyphs.Ensure("牌");

        Assert.True(glyphs.Get('牌') is { Width: > 0, Height: > 0 });
    }

    [Fact]
    public void A_font_file_cut_short_in_place_reads_as_an_unreadable_font_and_leaves_its_text_empty()
    {
        var path = UniqueFontFile();
        var font = Font.FromFile(path);
        using (var cut = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) cut.SetLength(1024);

        var glyphs = FontGlyphs.For(font, 30);
        glyphs.Ensure("牌");

        Assert.True(glyphs.Get('牌') is { Width: 0, Height: 0 });
    }
}
