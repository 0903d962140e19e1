// The Audience Network banner, with an AdMob top banner when it fails.
using Tillwick.Engine.AdKits;
using Tillwick.Engine.Device;

namespace Tillwick.Game;

/// <summary>
/// CUSTOM comes first, so it is also the value of currentAdViewPosition before any banner has been
/// asked for.
/// </summary>
public enum AdPosition { CUSTOM, TOP, BOTTOM }

public partial class AdViewTest : Behaviour
{
    /// <summary>
    /// The current banner, or null when there is none. Handlers compare their own ad with this
    /// field, so events from a replaced banner can't reposition or clear its successor.
    /// </summary>
    public SimulatedAd? adView;
    public AdPosition currentAdViewPosition;
    public DeviceOrientation currentDeviceOrientation;
    public static AdViewTest? instance;

    /// <summary>Height of the banner in pixels; the custom position puts its top this far down.</summary>
    public const float BannerHeight = 50f;
    public const float CustomY = 100f;

    protected override void OnCreated()
    {
        // Taken at creation so that the first OnFrame doesn't count the starting orientation as a
        // change.
        currentDeviceOrientation = DeviceServices.Orientation;
        SceneObject.KeepAcrossLoads(SceneObject);
    }

    protected override void OnStarted() => instance = this;

    public void ShowBannerTop() => ShowBanner(AdPosition.TOP);

    public void ShowBannerBottom() => ShowBanner(AdPosition.BOTTOM);

    private void ShowBanner(AdPosition where)
    {
        adView?.Dispose();
        var ad = SimulatedNetwork.Get("AudienceNetwork").CreateAd(AdFormat.Banner, AddIds.FBBanner);
        ad.Height = BannerHeight;
        // Stored before Load because the handlers below test against it; a load finishing at once
        // would otherwise look stale and be ignored.
        adView = ad;
        currentAdViewPosition = where;
        ad.Loaded += () =>
        {
            // A banner replaced by a newer ShowBanner call, or dropped by Hidee, must not appear
            // when its load ends late.
            if (ad != adView) return;
            Log.Debug("Banner loaded.");
            setAdViewPosition(where);
        };
        ad.FailedToLoad += _ =>
        {
            ad.Dispose();
            if (ad == adView) adView = null;
            // AdMob's top-centre banner stands in only for a failed top request, and only while
            // adspur is 0. A failed bottom banner simply leaves no banner from here.
            if (where == AdPosition.TOP && Preferences.Get(AdPrefs.adspur) == 0) AdmobScript.BannerTC();
        };
        ad.Impression += () => Log.Debug("Banner logged impression.");
        // Only the bottom banner goes away when clicked; a clicked top banner stays.
        if (where == AdPosition.BOTTOM) ad.Clicked += () => { ad.Dispose(); if (ad == adView) adView = null; };
        ad.Load();
    }

    /// <summary>Hides the AdMob view, the IronSource banner, the in-house banner picture and this banner.</summary>
    public void Hidee()
    {
        AdmobScript.Hidee();
        AdSlots.Hide("IronSource", AdFormat.Banner);
        InHouse.ShowBannerPicture(false);
        if (adView is not null) { adView.Dispose(); adView = null; }
    }

    /// <summary>Shows the banner at <paramref name="adPosition"/> (custom: 100 pixels down) and remembers it.</summary>
    public void setAdViewPosition(AdPosition adPosition)
    {
        var ad = adView;
        switch (adPosition)
        {
            case AdPosition.CUSTOM:
                if (ad is not null) { ad.Position = BannerPosition.Custom; ad.X = 0; ad.Y = CustomY; Reshow(ad); }
                break;
            case AdPosition.TOP:
            case AdPosition.BOTTOM:
                if (ad is not null) { ad.Position = adPosition == AdPosition.TOP ? BannerPosition.Top : BannerPosition.Bottom; Reshow(ad); }
                break;
            default:
                return;
        }
        // Recorded even when no banner exists. ShowBanner overwrites it with its own position, so
        // a choice made without a banner does not carry over to the next one.
        currentAdViewPosition = adPosition;
    }

    private static void Reshow(SimulatedAd ad)
    {
        // A banner already on screen is taken down and shown again for the new placement; one that
        // has only just loaded goes straight to Show.
        if (ad.State == AdState.Showing) ad.Hide();
        ad.Show();
    }

    public void ChangePosition() => setAdViewPosition(currentAdViewPosition switch
    {
        AdPosition.CUSTOM => AdPosition.TOP,
        AdPosition.TOP => AdPosition.BOTTOM,
        _ => AdPosition.CUSTOM,
    });

    protected override void OnFrame()
    {
        var now = DeviceServices.Orientation;
        if (now == currentDeviceOrientation) return;
        // The position itself doesn't change on rotation: a TOP banner is set to TOP again, which
        // makes Reshow place it anew on the turned screen.
        setAdViewPosition(currentAdViewPosition);
        currentDeviceOrientation = now;
    }

    /// <summary>Loads the ad test scene "NativeAdScene" (nothing in the game calls it).</summary>
    public void NextScene() => Scenes.Load("NativeAdScene");
}
