// The engine vendor's ad network: shows a placement when ready, else the in-house full-screen panel.
using Tillwick.Engine.AdKits;

namespace Tillwick.Game;

public partial class VendorAdsHelper : Behaviour
{
    public bool enableTestMode;

    public static void ShowAd(string zoneID = "")
    {
        var placement = string.IsNullOrEmpty(zoneID) ? "default" : zoneID;
        if (AdSlots.IsReady("VendorAds", AdFormat.RewardedVideo))
        {
            Preferences.Set(AdPrefs.POP, 1);
            Preferences.Set(AdPrefs.Show_Ads, 1);
            Log.Info("Showing ad now...");
            AdSlots.Show("VendorAds", AdFormat.RewardedVideo);
            AdSlots.Load("VendorAds", AdFormat.RewardedVideo, placement);
        }
        else
        {
            Log.Warning($"Unable to show ad. The ad placement zone {(string.IsNullOrEmpty(zoneID) ? "default" : zoneID)} is not ready.");
            InHouse.ShowFullScreenPanel();
        }
    }
}
