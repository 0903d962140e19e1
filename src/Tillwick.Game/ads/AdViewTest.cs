// The Audience Network banner, with an AdMob top banner when it fails.
using Tillwick.Engine.AdKits;

namespace Tillwick.Game;

public enum AdPosition { CUSTOM, TOP, BOTTOM }

public partial class AdViewTest : Behaviour
{
    public SimulatedAd? adView;
    public AdPosition currentAdViewPosition;
    public static AdViewTest? instance;

    protected override void OnCreated() => SceneObject.KeepAcrossLoads(SceneObject);

    protected override void OnStarted() => instance = this;

    public void ShowBannerTop()
    {
        adView?.Dispose();
        var ad = SimulatedNetwork.Get("AudienceNetwork").CreateAd(AdFormat.Banner, AddIds.FBBanner);
        ad.Height = 50;
        ad.Position = BannerPosition.Top;
        adView = ad;
        currentAdViewPosition = AdPosition.TOP;
        ad.Loaded += () => { Log.Info("Banner loaded."); ad.Show(); };
        ad.FailedToLoad += _ =>
        {
            ad.Dispose();
            if (Preferences.Get(AdPrefs.adspur) == 0) AdmobScript.BannerTC();
        };
        ad.Impression += () => Log.Info("Banner logged impression.");
        ad.Load();
    }

    /// <summary>Hides the AdMob view, the IronSource banner, the in-house banner picture and this banner.</summary>
    public void Hidee()
    {
        AdmobScript.Hidee();
        AdSlots.Hide("IronSource", AdFormat.Banner);
        var ban = SceneObject.FindByName("Ban(Clone)");
        if (ban is not null && ban.Transform.ChildCount > 0) ban.Transform.GetChild(0).SceneObject.SetActive(false);
        if (adView is not null) { adView.Dispose(); adView = null; }
    }
}
