// The one entry point for ads and store pages. Every operation returns at once; a network component that is not
// present makes the call do nothing.
using Tillwick.Engine.AdKits;
using Tillwick.Engine.Device;

namespace Tillwick.Game;

public class AddsCalling : Behaviour
{
    public const string GooglePlayDetails = "https://play.google.com/store/apps/details?id=";
    public const string AmazonAppLink = "amzn://apps/android?p=";
    public const string BannerInstanceName = "defaultBanner";

    private static int Pref(string key) => Preferences.Get(key);

    public static void Show_Ads()
    {
        if (Pref(AdPrefs.adspur) != 0) return;
        if (Pref(AdPrefs.AmazonAds) != 0) { Amazon_Show_Ads(); return; }
        var showAds = Pref(AdPrefs.Show_Ads);
        if (showAds == 0) { Preferences.Set(AdPrefs.Show_Ads, 1); return; }
        if (showAds == 1) InterstitialAdTest.instance?.ShowInterstitial();
    }

    public static void Amazon_Show_Ads() => AdmobScript.instance?.showInterstitial_Amazon();

    /// <summary>A rewarded video; no reward is reported back.</summary>
    public static void Show_Rewarded_Ads()
    {
        if (Pref(AdPrefs.AmazonAds) != 0) Amazon_Show_Ads();
        else RewardedVideoAdTest.instance?.ShowRewardedVideo();
    }

    /// <summary>Opens the game's own store page and logs the screen view "RU".</summary>
    public static void Show_Rating()
    {
        DeviceServices.OpenLink(StoreLink(DeviceServices.PackageIdentifier));
        GoogleAnalytics.instance?.LogScreen("RU");
    }

    /// <summary>The store page of <paramref name="package"/> in the running edition's store.</summary>
    public static string StoreLink(string package)
    {
        var id = Uri.EscapeDataString(package);
        return Pref(AdPrefs.AmazonAds) == 1 ? AmazonAppLink + id : GooglePlayDetails + id;
    }

    public static void More_Games()
    {
        var amazon = Pref(AdPrefs.AmazonAds);
        var family = Pref(AdPrefs.IsFamily);
        if (amazon == 0 && family == 0) { DeviceServices.OpenLink(AddIds.MoreGamesURL); return; }
        if (amazon == 0 && family != 1) return;
        Show_Rating();
    }

    public static void Top_Banner()
    {
        if (Pref(AdPrefs.adspur) != 0) return;
        var view = AdViewTest.instance;
        if (view is null) return;
        view.Hidee();
        view.ShowBannerTop();
    }

    public static void Pannels_Banner()
    {
        if (Pref(AdPrefs.POP) != 1 || Pref(AdPrefs.adspur) != 0) return;
        NamedBannerKit.ShowBanner(AddIds.AdmobNativeBannerId, 290, 240, BannerPosition.MiddleLeft, 0, BannerInstanceName);
    }

    public static void Remove_Banner()
    {
        AdViewTest.instance?.Hidee();
        Preferences.Set(AdPrefs.banner, 0);
        if (Pref(AdPrefs.AmazonAds) == 1) NamedBannerKit.RemoveBanner(BannerInstanceName);
    }

    public static void Admob_Banner_Failed()
    {
        if (Pref(AdPrefs.banner) == 0 || Pref(AdPrefs.adspur) != 0 || Pref(AdPrefs.POP) != 1) return;
        AdViewTest.instance?.Hidee();
        InHouse.ShowBannerPicture(true);
    }

    /// <summary>Opens the privacy-policy link of content/settings/ads.yaml; empty in the shipped configuration.</summary>
    public static void Open_PrivacyPolicy()
    {
        var url = SettingsFile.Load("ads").Text("privacy_policy_url");
        if (url.Length > 0) DeviceServices.OpenLink(url);
    }
}
