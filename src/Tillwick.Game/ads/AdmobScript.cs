// The AdMob interstitial and banner views, and the interstitial fallback chains of both store editions.
using Tillwick.Engine.AdKits;

namespace Tillwick.Game;

public partial class AdmobScript : Behaviour
{
    public static AdmobScript? instance;
    /// <summary>
    /// The latest view made by BuildBanner; a view that loads after being replaced here is not
    /// shown.
    /// </summary>
    public static SimulatedAd? bannerView;
    public static SimulatedAd? interstitial;

    protected override void OnCreated()
    {
        // The first live instance wins. When a scene brings another, the newcomer removes its own
        // object and returns before touching the static field, so callers keep the instance that
        // survives scene loads.
        if (Live(instance)) { SceneObject.DestroyNow(SceneObject); return; }
        SceneObject.KeepAcrossLoads(SceneObject);
        instance = this;
    }

    protected override void OnStarted()
    {
        RequestInterstitial();
        // PAK is 1 from a banner request until Hidee. Resetting it here stops a value stored
        // earlier from making Hidee or Replace act as if a banner were up.
        Preferences.Set(AdPrefs.PAK, 0);
    }

    public void initAdmob() => RequestInterstitial();

    public void RequestInterstitial()
    {
        // The edition is read at each request, so AmazonAds must be stored beforehand; Adds
        // requests again after writing it.
        var unit = Preferences.Get(AdPrefs.AmazonAds) != 0 ? AddIds.AdmobInterstitialId_Amazon : AddIds.AdmobInterstitialId;
        var ad = SimulatedNetwork.Get("AdMob").CreateAd(AdFormat.Interstitial, unit);
        // Replaces the previous ad without disposing of it. Its handlers stay attached, so an ad
        // still on screen can report its closing after the next one is requested.
        interstitial = ad;
        ad.Load();
        const string name = nameof(AdmobScript);
        ad.Closed += () => { Log.Debug(name + "- OnCloseAd() was fired "); ReleaseMemory(); };
        ad.FailedToLoad += _ => Log.Debug(name + "- OnAdFailedToLoad() was fired ");
        ad.Clicked += () => Log.Debug(name + "- OnAdLeavingApplication() was fired ");
        ad.Loaded += () => Log.Debug(name + "- OnAdLoaded() was fired ");
        ad.Opening += () => { Log.Debug(name + "- OnAdOpening() was fired "); ReleaseMemory(); };
    }

    private static void ReleaseMemory() => GC.Collect();

    /// <summary>Google Play chain: AdMob, then (once the menu was passed) IronSource, AppLovin and the vendor network.</summary>
    public void showInterstitial()
    {
        if (interstitial is { IsLoaded: true })
        {
            interstitial.Show();
            // Fetches the next ad at once, so the following call can use AdMob again if the load
            // has finished by then.
            RequestInterstitial();
            return;
        }
        if (Preferences.Get(AdPrefs.POP) != 1) return;
        // Queued before the chain is tried, so IronSource gets a fresh interstitial request 2
        // seconds later whichever network ends up showing, or if none does.
        InvokeLater(nameof(Load), 2f);
        // From here the first network that reports a shown ad ends the chain. For example, with no
        // IronSource ad ready and an AppLovin rewarded video ready, the AppLovin interstitial and
        // the vendor network are not tried.
        if (AdSlots.Show("IronSource", AdFormat.RewardedVideo)) return;
        if (AdSlots.Show("IronSource", AdFormat.Interstitial)) { InvokeLater(nameof(Load), 2f); return; }
        if (AdSlots.Show("AppLovin", AdFormat.RewardedVideo)) { AdSlots.Load("AppLovin", AdFormat.RewardedVideo); return; }
        if (AdSlots.Show("AppLovin", AdFormat.Interstitial)) return;
        VendorAdsHelper.ShowAd("rewardedVideo");
    }

    /// <summary>Amazon chain: AdMob, then (once the menu was passed) AdColony, Chartboost and the in-house panel.</summary>
    public void showInterstitial_Amazon()
    {
        if (interstitial is { IsLoaded: true })
        {
            interstitial.Show();
            RequestInterstitial();
            return;
        }
        // PlayAd runs the rest of the Amazon chain and schedules its own reload, so nothing is
        // queued here.
        if (Preferences.Get(AdPrefs.POP) == 1) AdColonyController.instance?.PlayAd();
    }

    /// <summary>Asks IronSource for an interstitial.</summary>
    public void Load() => AdSlots.Load("IronSource", AdFormat.Interstitial);
}
