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
    public byte[]? GetZZImgData()
    {
        if (_chosenPicture is null) return null;
        try
        {
            var picture = PictureFiles.Decode(File.ReadAllBytes(_chosenPicture));
            if (picture is not null) return PictureFiles.ToJpeg(picture);
            Log.Error($"desktop SDK: {_chosenPicture} is not a picture that can be read");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"desktop SDK: the chosen picture cannot be read: {e.Message}");
        }
        return null;
    }
}
