/*
 * Runs ScreenCapture on a headless scene and checks the pictures it writes or returns. Scene makes
 * the CaptureScene on first use, a test then calls a capture method, and for the asynchronous ones
 * steps the host until the routine has had its frames. Read detects the format and decodes the
 * file, and Pixel with AssertNear compares colours at chosen points: the middle shows the table,
 * and the top-left corner shows the overlay in a screen read and the background in a camera
 * picture. Errors inside routines do not reach the caller, so those tests look for them in _log.
 */
using System.Text.RegularExpressions;
using StbImageSharp;
using Vellmoor.Engine;

namespace Vellmoor.Shell.Tests.components;

public sealed class ScreenCaptureTests : IDisposable
{
    /// <summary>
    /// The format is told by the leading bytes and not by the extension, because share pictures are
    /// saved under a .png path and hold JPEG data.
    /// </summary>
    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G'];
    private static readonly byte[] JpegSignature = [0xFF, 0xD8, 0xFF];

    private CaptureScene? _scene;
    private readonly LogCapture _log = new();

    /// <summary>
    /// The size counts only on the first call in a test; later calls return the same scene whatever
    /// they pass. xUnit makes a new instance for each test case, so cases do not share a scene.
    /// </summary>
    private CaptureScene Scene(int width = 1920, int height = 1080) => _scene ??= new CaptureScene(width, height);

    public void Dispose()
    {
        _log.Dispose();
        _scene?.Dispose();
    }

    private enum Kind { Png, Jpeg }

    private static (Kind Kind, int Width, int Height, ImageResult Image) Read(string path)
    {
        Assert.True(File.Exists(path), $"{Path.GetFileName(path)} was not written");
        var bytes = File.ReadAllBytes(path);
        var kind = bytes.AsSpan().StartsWith(PngSignature) ? Kind.Png
            : bytes.AsSpan().StartsWith(JpegSignature) ? Kind.Jpeg
            : throw new Xunit.Sdk.XunitException($"{Path.GetFileName(path)} is neither PNG nor JPEG");
        // Asking for RGB gives three bytes per pixel whatever the file holds, and the index in
        // Pixel depends on that.
        var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlue);
        return (kind, image.Width, image.Height, image);
    }

    private static Color Pixel(ImageResult image, int x, int y)
    {
        // Rows follow one another from the top: (50, 50) in a picture 1920 wide starts at byte (50
        // × 1920 + 50) × 3 = 288150.
        var i = (y * image.Width + x) * 3;
        return Color.FromBytes(image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>
    /// Adds up the differences of the three channels and ignores alpha. The limit of 0.15 is about
    /// 38 steps of 255 in total, which leaves room for JPEG loss while the scene's colours stay
    /// apart.
    /// </summary>
    private static void AssertNear(Color expected, Color actual, string where) =>
        Assert.True(MathF.Abs(expected.R - actual.R) + MathF.Abs(expected.G - actual.G) + MathF.Abs(expected.B - actual.B) < 0.15f,
            $"{where}: expected {expected.ToHex()}, got {actual.ToHex()}");

    // Methods 1, 3 and 5 and every value past 4 write a full-screen PNG during the call; the screen read shows
    // the overlay canvas, the camera renders only what the cameras see.
    [Theory]
    [InlineData(CaptureMethod.AppCapture_Synch, true)]
    [InlineData(CaptureMethod.ReadPixels_Synch, true)]
    [InlineData(CaptureMethod.RenderToTex_Synch, false)]
    [InlineData(CaptureMethod.ReadCameraInShare_Asynch, false)]
    [InlineData(CaptureMethod.ReadCameraInSave_Asynch, false)]
    [InlineData((CaptureMethod)99, false)]
    public void Synchronous_methods_write_a_screen_sized_png_at_once(CaptureMethod method, bool showsOverlay)
    {
        var scene = Scene();
        var path = scene.PathOf("shot.png");

        scene.Capture.SaveScreenshot(method, path);

        // The file is read with no host step in between, so a method that put off its write to a
        // later frame would fail here.
        var (kind, width, height, image) = Read(path);
        Assert.Equal((Kind.Png, 1920, 1080), (kind, width, height));
        AssertNear(CaptureScene.Table, Pixel(image, 960, 540), "middle");
        AssertNear(showsOverlay ? CaptureScene.Overlay : CaptureScene.Background, Pixel(image, 50, 50), "top-left corner");
    }

    [Fact]
    public void Methods_6_and_7_write_the_same_picture_as_method_5()
    {
        var scene = Scene();
        // No frame runs between the three saves, so the scene stands still and the files can be
        // compared byte for byte.
        foreach (var method in (int[])[5, 6, 7]) scene.Capture.SaveScreenshot((CaptureMethod)method, scene.PathOf($"shot{method}.png"));

        var five = File.ReadAllBytes(scene.PathOf("shot5.png"));
        Assert.Equal(five, File.ReadAllBytes(scene.PathOf("shot6.png")));
        Assert.Equal(five, File.ReadAllBytes(scene.PathOf("shot7.png")));
    }

    [Theory]
    [InlineData(CaptureMethod.AppCapture_Asynch, 1)]
    [InlineData(CaptureMethod.ReadPixels_Asynch, 2)]
    [InlineData(CaptureMethod.RenderToTex_Asynch, 2)]
    public void Asynchronous_methods_write_only_after_the_frames_they_wait_for(CaptureMethod method, int frames)
    {
        var scene = Scene();
        var path = scene.PathOf("later.png");

        scene.Capture.SaveScreenshot(method, path);
        for (var frame = 0; frame < frames; frame++)
        {
            // Checked before each step, so the write is pinned to one frame: with two frames the
            // file must be missing before the first and the second step and present after the
            // second.
            Assert.False(File.Exists(path), $"written before frame {frame + 1} ended");
            scene.Host.Step();
        }

        Assert.True(File.Exists(path));
    }

    [Fact]
    public void The_app_capture_writes_the_frame_png_at_the_end_of_the_frame()
    {
        var scene = Scene();
        scene.Capture.SaveScreenshot(CaptureMethod.AppCapture_Asynch, scene.PathOf("app.png"));
        scene.Host.Step();

        var (kind, width, height, image) = Read(scene.PathOf("app.png"));
        Assert.Equal((Kind.Png, 1920, 1080), (kind, width, height));
        // The overlay in the corner shows that the picture comes from the finished screen and not
        // from the cameras.
        AssertNear(CaptureScene.Overlay, Pixel(image, 50, 50), "top-left corner");
    }

    [Fact]
    public void The_render_to_texture_routine_writes_what_the_cameras_see_as_png()
    {
        var scene = Scene();
        scene.Capture.SaveScreenshot(CaptureMethod.RenderToTex_Asynch, scene.PathOf("cameras.png"));
        // This routine needs two frames before its file exists. The background in the corner then
        // shows that the overlay canvas was left out.
        scene.Host.Step(2);

        var (kind, width, height, image) = Read(scene.PathOf("cameras.png"));
        Assert.Equal((Kind.Png, 1920, 1080), (kind, width, height));
        AssertNear(CaptureScene.Background, Pixel(image, 50, 50), "top-left corner");
    }

    /// <summary>
    /// SaveScreenshot does write a picture for ReadCameraInShare_Asynch and
    /// ReadCameraInSave_Asynch, but GetScreenshot has no such fallback, so callers must expect null
    /// for these five values.
    /// </summary>
    [Theory]
    [InlineData(CaptureMethod.AppCapture_Asynch)]
    [InlineData(CaptureMethod.ReadPixels_Asynch)]
    [InlineData(CaptureMethod.RenderToTex_Asynch)]
    [InlineData(CaptureMethod.ReadCameraInShare_Asynch)]
    [InlineData(CaptureMethod.ReadCameraInSave_Asynch)]
    public void GetScreenshot_answers_none_for_the_methods_it_does_not_grab_with(CaptureMethod method) =>
        Assert.Null(Scene().Capture.GetScreenshot(method));

    [Theory]
    [InlineData(CaptureMethod.AppCapture_Synch, true)]
    [InlineData(CaptureMethod.ReadPixels_Synch, true)]
    [InlineData(CaptureMethod.RenderToTex_Synch, false)]
    public void GetScreenshot_gives_a_new_screen_sized_rgb_texture(CaptureMethod method, bool showsOverlay)
    {
        var texture = Scene(1280, 720).Capture.GetScreenshot(method)!;

        Assert.Equal((1280, 720, TextureFormat.RGB24), (texture.Width, texture.Height, texture.Format));
        AssertNear(CaptureScene.Table, texture.GetPixel(640, 360), "middle");
        AssertNear(showsOverlay ? CaptureScene.Overlay : CaptureScene.Background, texture.GetPixel(50, 50), "top-left corner");
        // The texture is handed over alive and is the caller's to destroy, as other tests here do
        // with Destroy.
        Assert.False(texture.IsDestroyed);
    }

    [Fact]
    public void Each_app_capture_grab_takes_the_next_temporary_name_and_leaves_no_file_behind()
    {
        var scene = Scene(320, 180);
        // A fresh folder as TEMP means that a file found in it later can only come from these
        // grabs.
        var temp = Directory.CreateTempSubdirectory("vellmoor-capture-temp-").FullName;
        var saved = Environment.GetEnvironmentVariable("TEMP");
        Environment.SetEnvironmentVariable("TEMP", temp);
        try
        {
            var before = ScreenCapture.tempFileCount;
            for (var i = 0; i < 3; i++) scene.Capture.GetScreenshot(CaptureMethod.AppCapture_Synch)!.Destroy();

            // Each grab uses up one number although its file is gone afterwards, so numbers are
            // not used again.
            Assert.Equal(before + 3, ScreenCapture.tempFileCount);
            Assert.Empty(Directory.GetFiles(temp));
        }
        finally
        {
            // TEMP is put back before the folder is deleted, so it does not go on naming a folder
            // that no longer exists.
            Environment.SetEnvironmentVariable("TEMP", saved);
            Directory.Delete(temp, recursive: true);
        }
    }

    // A 2340×1080 screen read is stretched to 800×450; a camera picture keeps the screen's aspect.
    [Theory]
    [InlineData(1920, 1080, false, 800, 450, 160, 90)]
    [InlineData(2340, 1080, false, 800, 450, 160, 90)]
    [InlineData(1920, 1080, true, 800, 450, 160, 90)]
    [InlineData(2340, 1080, true, 800, 369, 160, 74)]
    public void Share_pictures_and_their_thumbnails_are_jpeg_of_the_sizes_of_their_rule(int screenWidth, int screenHeight, bool camera, int width, int height, int thumbWidth, int thumbHeight)
    {
        var scene = Scene(screenWidth, screenHeight);
        var path = scene.PathOf("Screenshot.png");

        // The two routes size differently: on a 2340 × 1080 screen the screen read gives 800 ×
        // 450, while the camera picture gets 800 × 1080 / 2340 = 369 rows and its thumbnail 160 ×
        // 1080 / 2340 = 73.8, so 74.
        if (camera) scene.Capture.SaveCameraTextureInShare(path, scene.Camera);
        else scene.Capture.SaveScreenshot(CaptureMethod.ReadPixels_Asynch, path);
        scene.Host.Step(2);

        var share = Read(path);
        Assert.Equal((Kind.Jpeg, width, height), (share.Kind, share.Width, share.Height));
        AssertNear(CaptureScene.Table, Pixel(share.Image, width / 2, height / 2), "middle");
        // The thumbnail goes into the same folder under a fixed name, so a second share picture
        // there would use the same thumbnail file.
        var thumbnail = Read(scene.PathOf(ScreenCapture.ThumbnailFileName));
        Assert.Equal((Kind.Jpeg, thumbWidth, thumbHeight), (thumbnail.Kind, thumbnail.Width, thumbnail.Height));
    }

    [Fact]
    public void The_album_picture_is_a_full_size_jpeg_named_by_the_time_and_reported_with_its_folder()
    {
        var scene = Scene(640, 360);
        var calls = new List<(string Name, string Folder)>();
        var before = DateTime.Now;

        scene.Capture.SaveCameraTexture(scene.Camera, (name, folder) => calls.Add((name, folder)));
        scene.Host.Step();
        // The callback must wait for the second frame; after the first the picture is not yet
        // reported.
        Assert.Empty(calls);
        scene.Host.Step();

        var (name, folder) = Assert.Single(calls);
        Assert.Equal(scene.DataPath, folder);
        Assert.Matches(new Regex(@"^qrvnk\d{14}\.jpg$"), name);
        // The name holds the time to the second, and the second may turn over while the routine
        // runs, so the name made from the time before or from the time after is accepted.
        Assert.Contains(name, new[] { before, DateTime.Now }.Select(ScreenCapture.AlbumFileName));
        var picture = Read(Path.Combine(folder, name));
        Assert.Equal((Kind.Jpeg, 640, 360), (picture.Kind, picture.Width, picture.Height));
    }

    [Fact]
    public void A_camera_destroyed_before_its_render_step_stops_the_routine_with_an_error_and_nothing_written()
    {
        var scene = Scene(320, 180);
        var called = false;
        scene.Capture.SaveCameraTexture(scene.Camera, (_, _) => called = true);
        scene.Capture.SaveCameraTextureInShare(scene.PathOf("Screenshot.png"), scene.Camera);
        // Both routines have been started but have not yet rendered when their camera goes. Each
        // ends with its own logged exception, hence the count of two, and the three steps are one
        // more than a routine needs.
        SceneObject.Destroy(scene.Camera.SceneObject);

        scene.Host.Step(3);

        Assert.False(called);
        Assert.Empty(Directory.GetFiles(scene.DataPath, "*.jpg").Concat(Directory.GetFiles(scene.DataPath, "*.png")));
        Assert.Equal(2, _log.Messages.Count(m => m.Kind == LogKind.Exception && m.Text.Contains("destroyed")));
    }

    [Fact]
    public void A_file_that_cannot_be_written_fails_the_synchronous_call_and_the_routine()
    {
        var scene = Scene(320, 180);
        var missingFolder = scene.PathOf("no/such/folder/shot.png");

        // The synchronous call throws to its caller. The routine has already returned to its
        // caller when it fails, so its exception shows up in the log and Step itself goes on.
        Assert.Throws<DirectoryNotFoundException>(() => scene.Capture.SaveScreenshot(CaptureMethod.ReadPixels_Synch, missingFolder));
        scene.Capture.SaveScreenshot(CaptureMethod.ReadPixels_Asynch, missingFolder);
        scene.Host.Step(2);

        Assert.Contains(_log.Messages, m => m.Kind == LogKind.Exception && m.Text.StartsWith(nameof(DirectoryNotFoundException)));
        // The thumbnail comes after the main picture in the routine, so a failed first write means
        // that no thumbnail appears.
        Assert.False(File.Exists(scene.PathOf(ScreenCapture.ThumbnailFileName)), "a thumbnail came after the failed write");
    }

    [Fact]
    public void A_camera_that_draws_into_its_own_target_keeps_it_after_a_capture()
    {
        var scene = Scene(320, 180);
        // Differs in size from the 320 by 180 screen. The capture has to point the camera
        // elsewhere for a while and then give back this same instance, not null, on both the grab
        // and the save route.
        var own = new RenderTarget(64, 64);
        scene.Camera.TargetTexture = own;

        scene.Capture.GetScreenshot(CaptureMethod.RenderToTex_Synch)!.Destroy();
        scene.Capture.SaveScreenshot(CaptureMethod.RenderToTex_Synch, scene.PathOf("all.png"));

        Assert.Same(own, scene.Camera.TargetTexture);
    }
}
