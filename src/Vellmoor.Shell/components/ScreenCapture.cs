using System.Collections;
using System.Globalization;
using Vellmoor.Engine;

/// <summary>
/// Turns what the player sees into image files in the data folder: the share screenshot with its thumbnail,
/// one camera's picture for sharing or for the album, and synchronous grabs of the screen. The asynchronous
/// captures are routines hosted by this component.
/// </summary>
[LuaExposed]
public sealed class ScreenCapture : Behaviour
{
    public const string ThumbnailFileName = "Screenshot_thumb.png";
    private const int ShareWidth = 800, ShareHeight = 450;
    private const int ThumbnailWidth = 160, ThumbnailHeight = 90;
    private const int JpegQuality = 40;

    /// <summary>Temporary files made by the synchronous app capture; it only grows.</summary>
    public static int tempFileCount;

    public void SaveScreenshot(CaptureMethod method, string filePath)
    {
        filePath = ScriptPath(filePath);
        switch (method)
        {
            case CaptureMethod.AppCapture_Asynch:
                App.CaptureScreenshot(filePath);
                return;
            case CaptureMethod.AppCapture_Synch:
            case CaptureMethod.ReadPixels_Synch:
                WritePngAndRelease(GetScreenshot(method)!, filePath);
                return;
            case CaptureMethod.ReadPixels_Asynch:
                StartRoutine(SaveScreenshot_ReadPixelsAsynch(filePath));
                return;
            case CaptureMethod.RenderToTex_Asynch:
                StartRoutine(SaveScreenshot_RenderToTexAsynch(filePath));
                return;
            default:
                WritePngAndRelease(GetScreenshot(CaptureMethod.RenderToTex_Synch)!, filePath);
                return;
        }
    }

    /// <summary>A new texture with the screen image, which the caller owns; null for a method other than 1, 3 and 5.</summary>
    public Texture2D? GetScreenshot(CaptureMethod method) => method switch
    {
        CaptureMethod.RenderToTex_Synch => RenderAllCameras(),
        CaptureMethod.ReadPixels_Synch => ReadScreen(),
        CaptureMethod.AppCapture_Synch => CaptureThroughFile(),
        _ => null,
    };

    public void SaveCameraTextureInShare(string filePath, Camera cam) =>
        StartRoutine(SaveCameraTextureInShare_ReadPixelsAsynch(cam, ScriptPath(filePath)));

    /// <summary>Saves what <paramref name="cam"/> sees for the album; <paramref name="callback"/> gets the file name and the data folder.</summary>
    public void SaveCameraTexture(Camera cam, Action<string, string>? callback) =>
        StartRoutine(SaveCameraTexture_ReadPixelsAsynch(cam, callback));

    /// <summary>The share screenshot: the frame on screen, stretched to 800×450 and to a 160×90 thumbnail, both JPEG.</summary>
    public IEnumerator SaveScreenshot_ReadPixelsAsynch(string filePath) => SaveScreenshot_ReadPixelsAsynchChecked(ScriptPath(filePath));

    private IEnumerator SaveScreenshot_ReadPixelsAsynchChecked(string filePath)
    {
        yield return Wait.EndOfFrame;
        var texture = ReadScreen();
        try
        {
            yield return null;
            WriteSharePictures(texture, filePath, (ShareWidth, ShareHeight), (ThumbnailWidth, ThumbnailHeight));
        }
        finally
        {
            texture.Destroy();
        }
    }

    public IEnumerator SaveScreenshot_RenderToTexAsynch(string filePath) => SaveScreenshot_RenderToTexAsynchChecked(ScriptPath(filePath));

    private IEnumerator SaveScreenshot_RenderToTexAsynchChecked(string filePath)
    {
        yield return Wait.EndOfFrame;
        var screenShot = RenderAllCameras();
        try
        {
            yield return null;
            File.WriteAllBytes(filePath, screenShot.EncodeToPNG());
        }
        finally
        {
            screenShot.Destroy();
        }
    }

    /// <summary>A camera picture for sharing: 800 pixels wide with the screen's aspect, and a thumbnail 160 wide, both JPEG.</summary>
    public IEnumerator SaveCameraTextureInShare_ReadPixelsAsynch(Camera cam, string filePath) => SaveCameraTextureInShare_ReadPixelsAsynchChecked(cam, ScriptPath(filePath));

    private IEnumerator SaveCameraTextureInShare_ReadPixelsAsynchChecked(Camera cam, string filePath)
    {
        yield return Wait.EndOfFrame;
        var screenShot = RenderCamera(cam);
        try
        {
            yield return null;
            WriteSharePictures(screenShot, filePath,
                CameraShareSize(Screen.width, Screen.height, ShareWidth), CameraShareSize(Screen.width, Screen.height, ThumbnailWidth));
        }
        finally
        {
            screenShot.Destroy();
        }
    }

    /// <summary>A full-size camera picture for the album, named by the local time; then <paramref name="callback"/>(file name, folder).</summary>
    public IEnumerator SaveCameraTexture_ReadPixelsAsynch(Camera cam, Action<string, string>? callback)
    {
        yield return Wait.EndOfFrame;
        var screenShot = RenderCamera(cam);
        string fileName;
        try
        {
            yield return null;
            var bytes = screenShot.EncodeToJPG(JpegQuality);
            fileName = AlbumFileName(DateTime.Now);
            File.WriteAllBytes(App.DataPath + "/" + fileName, bytes);
        }
        finally
        {
            screenShot.Destroy();
        }
        callback?.Invoke(fileName, App.DataPath);
    }

    // A path a script names must lie in the data folder; it is checked while the script's call runs.
    private static string ScriptPath(string filePath) => ScriptFileGate.ForScript ? ScriptFileGate.WritableFile(filePath) : filePath;

    private static string ThumbnailPath => App.DataPath + "/" + ThumbnailFileName;

    /// <summary>
    /// Shrinks the capture to the share size and writes it, then shrinks it again to the thumbnail; both JPEG. The
    /// capture is bytes, so it is scaled as bytes: the same pixels as the bilinear colour scale, without its arrays.
    /// </summary>
    internal static void WriteSharePictures(Texture2D texture, string filePath, (int Width, int Height) share, (int Width, int Height) thumbnail)
    {
        ByteScale.Bilinear(texture, share.Width, share.Height);
        File.WriteAllBytes(filePath, texture.EncodeToJPG(JpegQuality));
        ByteScale.Bilinear(texture, thumbnail.Width, thumbnail.Height);
        File.WriteAllBytes(ThumbnailPath, texture.EncodeToJPG(JpegQuality));
    }

    private static void WritePngAndRelease(Texture2D texture, string filePath)
    {
        try { File.WriteAllBytes(filePath, texture.EncodeToPNG()); }
        finally { texture.Destroy(); }
    }

    private static Texture2D NewCaptureTexture() => new(Screen.width, Screen.height, TextureFormat.RGB24, false);

    private static RenderTarget NewCaptureTarget() => new(Screen.width, Screen.height, 24);

    private static Rect FullScreen => new(0, 0, Screen.width, Screen.height);

    /// <summary>The frame on screen, or whatever the active target holds so far.</summary>
    internal static Texture2D ReadScreen()
    {
        var texture = NewCaptureTexture();
        texture.ReadPixels(FullScreen, 0, 0);
        return texture;
    }

    private static Texture2D RenderAllCameras() => RenderCameras(Camera.AllCameras);

    private static Texture2D RenderCamera(Camera cam)
    {
        ArgumentNullException.ThrowIfNull(cam);
        return RenderCameras([cam]);
    }

    private static Texture2D RenderCameras(IEnumerable<Camera> cameras)
    {
        var target = NewCaptureTarget();
        var texture = NewCaptureTexture();
        try
        {
            foreach (var camera in cameras) RenderInto(camera, target);
            RenderTarget.Active = target;
            texture.ReadPixels(FullScreen, 0, 0);
            return texture;
        }
        catch
        {
            texture.Destroy();
            throw;
        }
        finally
        {
            RenderTarget.Active = null;
            target.Destroy();
        }
    }

    /// <summary>
    /// Renders a camera once into the capture target. Its own target comes back afterwards, so a camera that
    /// draws into a texture of its own (a shadow or minimap camera) keeps doing so rather than drawing on the screen.
    /// </summary>
    private static void RenderInto(Camera camera, RenderTarget target)
    {
        var own = camera.TargetTexture;
        camera.TargetTexture = target;
        try { camera.Render(); }
        finally { camera.TargetTexture = own; }
    }

    /// <summary>
    /// The app capture, at once. The engine's screen-to-file capture writes only when the frame ends, after
    /// any wait here, so the temporary file is written now from what has been drawn so far; it is then
    /// loaded back through its "file://" address (which the loader reads at once) and deleted.
    /// </summary>
    private static Texture2D CaptureThroughFile()
    {
        var name = NextTemporaryScreenPath();
        var drawn = ReadScreen();
        try { File.WriteAllBytes(name, drawn.EncodeToPNG()); }
        finally { drawn.Destroy(); }
        var texture = NewCaptureTexture();
        try
        {
            using var loader = new WebLoader("file://" + name.Replace(Path.DirectorySeparatorChar, '/'));
            // Only the main thread could finish a load that is not local, so the wait is bounded rather than endless.
            var giveUp = DateTime.UtcNow + TimeSpan.FromSeconds(5);
            while (!loader.IsDone && DateTime.UtcNow < giveUp) Thread.Sleep(1);
            if (!loader.LoadImageIntoTexture(texture)) throw new IOException($"the screen capture {name} could not be read back: {loader.Error}");
            return texture;
        }
        catch
        {
            texture.Destroy();
            throw;
        }
        finally
        {
            File.Delete(name);
        }
    }

    /// <summary>
    /// The album picture's name for a local time. The hour is on the 24-hour clock, so a morning and an
    /// evening picture with the same minutes and seconds do not share a name.
    /// </summary>
    internal static string AlbumFileName(DateTime localTime) =>
        "qrvnk" + localTime.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + ".jpg";

    /// <summary>
    /// The next temporary screen file: in the folder named by "TEMP", or the system's temporary folder where
    /// that is unset (as on Linux and macOS), rather than the file system root.
    /// </summary>
    internal static string NextTemporaryScreenPath()
    {
        var folder = Environment.GetEnvironmentVariable("TEMP");
        if (string.IsNullOrEmpty(folder)) folder = Path.TrimEndingDirectorySeparator(Path.GetTempPath());
        var path = folder + "/screenshotBuffer" + tempFileCount.ToString(CultureInfo.InvariantCulture) + ".png";
        tempFileCount++;
        return path;
    }

    /// <summary>
    /// A camera picture's size at <paramref name="width"/> pixels wide with the screen's aspect: both sides
    /// divided in single precision by screen width / width, halves rounding to the even neighbour.
    /// </summary>
    internal static (int Width, int Height) CameraShareSize(int screenWidth, int screenHeight, int width)
    {
        var f = screenWidth / (float)width;
        var scaledWidth = (float)(screenWidth / f);
        var scaledHeight = (float)(screenHeight / f);
        return ((int)MathF.Round(scaledWidth, MidpointRounding.ToEven), (int)MathF.Round(scaledHeight, MidpointRounding.ToEven));
    }
}
