using Vellmoor.Engine;

namespace Vellmoor.Desktop;

// Adverts: the placeholder sheet, then "COMPLETED" (watched to the end) or "SKIPPED" through the network's message.
internal sealed partial class DesktopSdkTool
{
    public const string AdvertCompleted = "COMPLETED";
    public const string AdvertSkipped = "SKIPPED";

    public void ShowPlexaAdsAndroid() => ShowAdvert("PlexaAdsCallBackAndroid");
    public void PlayKuaihouAD() => ShowAdvert("GetKuaishouInfo");
    public void ChnnlePlayAD() => ShowAdvert("GetChannlePlayADData");

    /// <summary>Pangle's advert reports to no message of the bridge; the placeholder still shows.</summary>
    public void LoadPangoAndroidAD(string? result) => ShowAdvert(null);

    private void ShowAdvert(string? message) =>
        Sheets.Show(new AdvertSheet(completed =>
        {
            var outcome = completed ? AdvertCompleted : AdvertSkipped;
            if (message is null) Log.Info($"desktop SDK: advert {outcome}");
            else Send(message, outcome);
        }));
}
