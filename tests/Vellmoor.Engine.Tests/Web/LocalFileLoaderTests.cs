/*
 * Writes files to a temporary folder and reads them back through WebLoader. The host is never
 * stepped, so IsDone must already be true when the constructor returns. A missing file shows up in
 * Error, while a file that is no image loads without error and only its texture is null.
 */
namespace Vellmoor.Engine.Tests.Web;

/// <summary>The legacy loader reading a local "file://" address: done at once, its image loadable into a texture.</summary>
public sealed class LocalFileLoaderTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Each test gets its own folder, which Dispose deletes with everything in it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("vellmoor-file-").FullName;

    public LocalFileLoaderTests() => Log.EchoToConsole = false;

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Turns separators into slashes and escapes nothing, so the space in "shot 1.png" reaches the
    /// loader as it is.
    /// </summary>
    private static string Address(string path) => "file://" + path.Replace(Path.DirectorySeparatorChar, '/');

    [Fact]
    public void A_local_image_is_read_at_once_and_the_texture_takes_its_size()
    {
        var source = new Texture2D(12, 5, TextureFormat.RGB24);
        // Marks the last column and row, so a wrong size or a flipped image would miss the red
        // pixel.
        source.SetPixel(11, 4, Color.Red);
        var path = Path.Combine(_folder, "shot 1.png");
        File.WriteAllBytes(path, source.EncodeToPNG());

        using var loader = new WebLoader(Address(path));
        // Differs from the picture's 12 by 5, so the size check proves that loading resized it.
        var texture = new Texture2D(2, 2, TextureFormat.RGB24);

        Assert.True(loader.IsDone);
        Assert.Null(loader.Error);
        Assert.True(loader.LoadImageIntoTexture(texture));
        Assert.Equal((12, 5), (texture.Width, texture.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixel32(11, 4));
        Assert.Equal((12, 5), (loader.Texture!.Width, loader.Texture.Height));
    }

    [Fact]
    public void A_missing_file_is_done_with_an_error_and_gives_no_texture()
    {
        using var loader = new WebLoader(Address(Path.Combine(_folder, "none.png")));
        var texture = new Texture2D(2, 2);

        Assert.True(loader.IsDone);
        Assert.Contains("none.png", loader.Error);
        Assert.False(loader.LoadImageIntoTexture(texture));
        Assert.Null(loader.Texture);
        // A failed load leaves the target texture at its own size.
        Assert.Equal((2, 2), (texture.Width, texture.Height));
    }

    [Fact]
    public void A_file_that_is_no_image_loads_but_gives_no_texture()
    {
        var path = Path.Combine(_folder, "notes.txt");
        File.WriteAllText(path, "not a picture");

        using var loader = new WebLoader(Address(path));

        // Reading succeeded, so the missing texture is not reported as a loader error and the text
        // is still available.
        Assert.Null(loader.Error);
        Assert.Equal("not a picture", loader.Text);
        Assert.Null(loader.Texture);
    }
}
