using System.Globalization;
using Vellmoor.Engine;

namespace Vellmoor.Desktop;

// The player's picture: the picker sheet, HaveChooseZziMg once one is chosen, then its bytes on request.
internal sealed partial class DesktopSdkTool
{
    private byte[]? _chosenPicture;

    public void SelectLocalImage(int fc_code)
    {
        Sheets.Show(new PicturePickerSheet(options.PicturesFolder, (path, avatar) =>
        {
            if (path is null)
            {
                Log.Info("desktop SDK: no picture chosen");
                return;
            }
            _chosenPicture = avatar;
            Log.Info($"desktop SDK: picture chosen: {path}");
            Send("HaveChooseZziMg", fc_code.ToString(CultureInfo.InvariantCulture));
        }));
    }

    /// <summary>
    /// The chosen picture fitted into 256 by 256 as JPEG, made ready by the picker when it was chosen (an unreadable
    /// one is never chosen); null before a choice.
    /// </summary>
    public byte[]? GetZZImgData() => _chosenPicture is { } jpeg ? (byte[])jpeg.Clone() : null;
}
