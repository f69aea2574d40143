/*
 * Checks that PlatformWrapper's captures end up as picture files under App.DataPath and share one
 * scene object named "ScreenCaput". The constructor prepares the graphics, a second scene and a
 * tagged camera before it starts the wrapper, and the tests then call the wrapper directly or
 * through Lua. Files are awaited by stepping the host, while the holder object is looked up
 * without waiting.
 */
using Vellmoor.Engine;

namespace Vellmoor.Shell.Tests.Platform;

/// <summary>The bridge's screen and camera captures into the data folder, through one kept capture object.</summary>
public sealed class CaptureTests : IDisposable
{
    /// <summary>
    /// The opening bytes of a PNG (four) and of a JPEG (three); an empty or plain text file matches
    /// neither.
    /// </summary>
    private static readonly byte[][] PictureSignatures = [[0x89, (byte)'P', (byte)'N', (byte)'G'], [0xFF, 0xD8, 0xFF]];
    private readonly PlatformFixture _fixture = new();
    private readonly Camera _camera;

    public CaptureTests()
    {
        _fixture.Host.AttachGraphics(320, 180);
        _fixture.WriteResource("Scenes/Other.scene", """{ "format": "vellmoor-scene/1", "objects": [ { "name": "Other" } ] }""");
        _camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        _fixture.Start("");
    }

    public void Dispose() => _fixture.Dispose();

    private string CaptureFile => Path.Combine(App.DataPath, "Screenshot.png");

    /// <summary>
    /// A lazy query, so each use looks at the current roots; destroyed objects are left out so that
    /// a replaced holder is not counted twice.
    /// </summary>
    private IEnumerable<SceneObject> Holders => _fixture.Host.Runtime.Roots.Where(r => r.Name == "ScreenCaput" && !r.IsDestroyed);

    // The capture component chooses the picture's encoding; a PNG or a JPEG is a written capture.
    private void AwaitPicture(string path) =>
        Assert.True(_fixture.Host.StepUntil(() => IsPicture(path), 30), $"no picture was written to {path}");

    private static bool IsPicture(string path) =>
        File.Exists(path) && File.ReadAllBytes(path) is var bytes && PictureSignatures.Any(s => bytes.AsSpan().StartsWith(s));

    [Fact]
    public void Screenshots_go_to_one_file_in_the_data_folder_through_one_capture_object_kept_across_scenes()
    {
        var wrapper = _fixture.Wrapper;

        wrapper.CaptureScreenshot();
        wrapper.CaptureScreenshot();
        AwaitPicture(CaptureFile);
        var holder = Assert.Single(Holders);
        var capture = holder.GetComponent<ScreenCapture>();

        _fixture.Host.Runtime.Scenes.Load("Other");
        // The first picture has to go, or the wait below would end at once on the old file and
        // show nothing about captures after the scene change.
        File.Delete(CaptureFile);
        wrapper.CaptureScreenshot();
        AwaitPicture(CaptureFile);

        Assert.Same(holder, Assert.Single(Holders));
        Assert.Same(capture, holder.GetComponent<ScreenCapture>());
        Assert.Empty(_fixture.Failures);
    }

    [Fact]
    public void A_destroyed_capture_object_is_made_again()
    {
        _fixture.Wrapper.CaptureScreenshot();
        var first = Assert.Single(Holders);

        SceneObject.Destroy(first);
        // A frame passes here so that the next capture meets an object whose destruction has been
        // processed.
        _fixture.Host.Step();
        _fixture.Wrapper.CaptureScreenshot();

        Assert.NotSame(first, Assert.Single(Holders));
    }

    [Fact]
    public void The_sharing_camera_picture_replaces_the_capture_file()
    {
        // This text has no picture signature, so the wait below ends only once a picture has
        // replaced it.
        File.WriteAllText(CaptureFile, "an older capture");

        _fixture.Env.Global["CAMERA"] = _camera;
        _fixture.Lua("CS.PlatformWrapper.Instance:CaptureCamreaTextureInShare(CAMERA)");

        AwaitPicture(CaptureFile);
        Assert.Single(Holders);
    }

    [Fact]
    public void The_album_camera_picture_is_saved_from_Lua_and_handed_to_the_album_operation()
    {
        // The album file's name is not fixed here, so the test remembers the files already present
        // and waits for one that is new, in whatever subfolder.
        var before = Directory.GetFiles(App.DataPath, "*", SearchOption.AllDirectories).ToHashSet();
        _fixture.Env.Global["CAMERA"] = _camera;

        _fixture.Lua("CS.PlatformWrapper.Instance:CaptureCamreaTextureInSave(CAMERA)");

        Assert.True(_fixture.Host.StepUntil(() => Directory.GetFiles(App.DataPath, "*", SearchOption.AllDirectories).Any(f => !before.Contains(f)), 30), "no album picture");
        Assert.Single(Holders);
        Assert.Empty(_fixture.Failures);
    }
}
