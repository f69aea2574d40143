using System.Globalization;
using Vellmoor.Engine;

/// <summary>
/// Turns what the player sees into image files in the data folder: the share screenshot with its thumbnail,
/// one camera's picture for sharing or for the album, and synchronous grabs of the screen.
/// </summary>
[LuaExposed]
public sealed class ScreenCapture : Behaviour
{
    /// <summary>Temporary files made by the synchronous app capture; it only grows.</summary>
    public static int tempFileCount;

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
