using Vellmoor.Engine;

// Pictures of the screen and of a camera, written into the data folder by the screen-capture component.
public sealed partial class PlatformWrapper
{
    /// <summary>The one capture file: each screenshot or sharing camera picture replaces the last.</summary>
    private static string CaptureFile => App.DataPath + "/Screenshot.png";

    public void CaptureScreenshot() => CaptureHolder().SaveScreenshot(CaptureMethod.ReadPixels_Asynch, CaptureFile);

    public void CaptureCamreaTextureInShare(Camera cam) => CaptureHolder().SaveCameraTextureInShare(CaptureFile, cam);

    public void CaptureCamreaTextureInSave(Camera cam) => CaptureHolder().SaveCameraTexture(cam, SaveCameraTextureAlbum);

    /// <summary>The album hand-over exists only on iOS, which this build does not contain.</summary>
    public void SaveCameraTextureAlbum(string? fileName, string? filePath) { }

    /// <summary>The capture component on its own object "ScreenCaput", made on first use and kept across scene loads.</summary>
    private ScreenCapture CaptureHolder()
    {
        if (_screenCapture is { IsAlive: true }) return _screenCapture;
        var holder = new SceneObject("ScreenCaput");
        holder.KeepAcrossScenes();
        _screenCapture = holder.AddComponent<ScreenCapture>();
        return _screenCapture;
    }
}
