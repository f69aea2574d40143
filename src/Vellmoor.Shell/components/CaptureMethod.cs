using Vellmoor.Engine;

/// <summary>How <see cref="ScreenCapture.SaveScreenshot"/> takes its picture.</summary>
[LuaExposed]
public enum CaptureMethod
{
    AppCapture_Asynch = 0,
    AppCapture_Synch = 1,
    ReadPixels_Asynch = 2,
    ReadPixels_Synch = 3,
    RenderToTex_Asynch = 4,
    RenderToTex_Synch = 5,
    // The two camera captures have operations of their own; as a screenshot method they act like 5.
    ReadCameraInShare_Asynch = 6,
    ReadCameraInSave_Asynch = 7,
}
