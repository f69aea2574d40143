using System.Globalization;
using Vellmoor.Engine;

namespace Vellmoor.Desktop;

// The player's picture: the picker sheet, HaveChooseZziMg once one is chosen, then its bytes on request.
internal sealed partial class DesktopSdkTool
{
    private string? _chosenPicture;

    public void SelectLocalImage(int fc_code)
    {
        Sheets.Show(new PicturePickerSheet(options.PicturesFolder, path =>
        {
            if (path is null)
            {
                Log.Info("desktop SDK: no picture chosen");
                return;
            }
            _chosenPicture = path;
            Log.Info($"desktop SDK: picture chosen: {path}");
            Send("HaveChooseZziMg", fc_code.ToString(CultureInfo.InvariantCulture));
        }));
    }

    /// <summary>The chosen picture fitted into 256 by 256 as JPEG; null before a choice or when it cannot be read.</summary>
    // An unreadable picture is the player's file, not a fault of the app: a warning, not an error report. The script
    // gets no bytes and tells the player.
    public byte[]? GetZZImgData()
    {
        if (_chosenPicture is null) return null;
        try
        {
            var bytes = File.ReadAllBytes(_chosenPicture);
            var picture = PictureFiles.Decode(bytes);
            if (picture is not null) return PictureFiles.ToJpeg(picture);
            Log.Warning($"desktop SDK: {_chosenPicture} is not a picture that can be read ({ImageLimits.Refusal(bytes) ?? "not a readable PNG or JPEG image"})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"desktop SDK: the chosen picture cannot be read: {e.Message}");
        }
        return null;
    }
}
