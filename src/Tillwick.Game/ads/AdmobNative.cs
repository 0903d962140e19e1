// Listens to the second AdMob kit: shows its interstitial when one loads and puts the in-house banner in place of a
// failed Amazon banner.
using Tillwick.Engine.AdKits;

namespace Tillwick.Game;

/// <summary>
/// Subscribes to the kit's static events for as long as the object lives. Interstitial and banner
/// events lead to action, while rewarded-video and native-banner events are only logged.
/// </summary>
public class AdmobNative : Behaviour
{
    /// <summary>The second kit (a static facade here; kept for the scene's designers).</summary>
    public bool ad;

    protected override void OnStarted()
    {
        // Handlers are attached before Initialize so that nothing the kit raises while starting up
        // is missed.
        NamedBannerKit.InterstitialEvent += onAdmobEvent;
        NamedBannerKit.BannerEvent += onAdmobBannerEvent;
        NamedBannerKit.RewardedVideoEvent += onRewardedVideoEvent;
        NamedBannerKit.NativeBannerEvent += onAdmobNativeBannerEvent;
        NamedBannerKit.Initialize();
        ad = true;
    }

    protected override void OnDestroyed()
    {
        // The events are static and outlive this object. Without these removals they would keep it
        // in memory and go on calling it, and a second instance would handle each event alongside
        // it.
        NamedBannerKit.InterstitialEvent -= onAdmobEvent;
        NamedBannerKit.BannerEvent -= onAdmobBannerEvent;
        NamedBannerKit.RewardedVideoEvent -= onRewardedVideoEvent;
        NamedBannerKit.NativeBannerEvent -= onAdmobNativeBannerEvent;
    }

    private void onAdmobEvent(string eventName, string msg)
    {
        Log.Info("handler onAdmobEvent---" + eventName + "   " + msg);
        // There is no separate request to show: an interstitial from this kit appears the moment
        // its load is reported.
        if (eventName == NamedBannerKit.OnAdLoaded) NamedBannerKit.ShowInterstitial();
    }

    private void onAdmobBannerEvent(string eventName, string msg)
    {
        Log.Info("handler onAdmobBannerEvent---" + eventName + "   " + msg);
        if (eventName != NamedBannerKit.OnAdFailedToLoad) return;
        // The picture replaces the banner only if a banner is wanted (banner not 0), adspur is 0
        // and the edition is Amazon (AmazonAds exactly 1). With AmazonAds 0 the failure is just
        // logged.
        if (Preferences.Get(AdPrefs.banner) == 0 || Preferences.Get(AdPrefs.adspur) != 0 || Preferences.Get(AdPrefs.AmazonAds) != 1) return;
        NamedBannerKit.RemoveBanner(AddsCalling.BannerInstanceName);
        InHouse.ShowBannerPicture(true);
    }

    private void onRewardedVideoEvent(string eventName, string msg) =>
        Log.Info("handler onRewardedVideoEvent---" + eventName + "  rewarded: " + msg);

    private void onAdmobNativeBannerEvent(string eventName, string msg) =>
        Log.Info("handler onAdmobNativeBannerEvent---" + eventName + "   " + msg);
}
