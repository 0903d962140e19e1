// Start-up of the ad setup: writes the edition's ad preferences and starts the networks.
using Tillwick.Engine.AdKits;
using Tillwick.Engine.Device;

namespace Tillwick.Game;

/// <summary>
/// Stores the edition's choices as preferences on creation, then starts AppLovin and asks for ads
/// on start. The other ad classes read those preferences instead of these fields, so the writes
/// must come before any request that depends on the edition.
/// </summary>
public class Adds : Behaviour
{
    public bool SmartBanner;
    public bool TopBanner;
    public bool IsFamily;
    public bool IsAmazon;

    protected override void OnCreated()
    {
        // SmartBanner wins if both flags are set: it stores 1 (adaptive), TopBanner alone 2 (320 ×
        // 50), neither 0. With adspur nonzero the stored value is left alone.
        if (Preferences.Get(AdPrefs.adspur) == 0)
            Preferences.Set(AdPrefs.banner, SmartBanner ? 1 : TopBanner ? 2 : 0);
        var ironSource = SimulatedNetwork.Get("IronSource");
        ironSource.Initialize(AddIds.Appkey);
        AdSlots.Load("IronSource", AdFormat.Interstitial);
        Preferences.Set(AdPrefs.IsFamily, IsFamily ? 1 : 0);
        if (IsAmazon)
        {
            Preferences.Set(AdPrefs.AmazonAds, 1);
            // Amazon overrides the family flag just written, so both ticked ends as AmazonAds 1,
            // IsFamily 0.
            Preferences.Set(AdPrefs.IsFamily, 0);
        }
        else Preferences.Set(AdPrefs.AmazonAds, 0);
        Preferences.Set(AdPrefs.Show_Ads, 1);
    }

    protected override void OnStarted()
    {
        SceneObject.KeepAcrossLoads(SceneObject);
        DeviceServices.KeepScreenOn = true;
        var appLovin = SimulatedNetwork.Get("AppLovin");
        appLovin.Initialize(SettingsFile.Load("ads").Text("applovin_sdk_key"));
        AdSlots.Load("AppLovin", AdFormat.Interstitial);
        AdSlots.Load("AppLovin", AdFormat.RewardedVideo);
        AdmobScript.instance?.RequestInterstitial();
    }
}
