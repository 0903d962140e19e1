// The main menu's ad objects: the in-house templates and the edition's network object when the menu starts, the top
// banner and the "POP" flag when it is left.
using Tillwick.Engine.AdKits;

namespace Tillwick.Game;

public class MainMenuIH : Behaviour
{
    /// <summary>The scene object holding the three in-house slots (children 0, 1, 2).</summary>
    public const string SlotHolder = "2";

    protected override void OnStarted()
    {
        if (Preferences.Get(AdPrefs.IsFamily) == 0)
        {
            // The full-screen panel stays for the whole run, so the interstitials asked for at the end of a level can
            // fall back to it too.
            if (CreateOnce("Big") is { } big) SceneObject.KeepAcrossLoads(big);
            Prefabs.InstantiateResource("Inhouse_Ads");
            InHouse.SetChildren(SlotHolder, true, 0, 1, 2);
        }
        // These survive scene loads: a later visit of the menu keeps the ones it made before instead of piling up copies.
        CreateOnce("Ban");
        CreateOnce(Preferences.Get(AdPrefs.AmazonAds) == 1 ? "AdC" : "FAN");
    }

    private static SceneObject? CreateOnce(string resource) =>
        SceneObject.FindByName(resource + "(Clone)") is null ? Prefabs.InstantiateResource(resource) : null;

    protected override void OnDisabled()
    {
        banners();
        banners2();
    }

    /// <summary>Hides the in-house banner picture and asks for the edition's top banner (when banners are on).</summary>
    public static void banners()
    {
        var kind = Preferences.Get(AdPrefs.banner);
        if (Preferences.Get(AdPrefs.adspur) != 0 || kind is not (1 or 2)) return;
        InHouse.ShowBannerPicture(false);
        if (Preferences.Get(AdPrefs.AmazonAds) == 0) AddsCalling.Top_Banner();
        else if (kind == 2) NamedBannerKit.ShowBanner(AddIds.AdmobBannerId_Amazon, 400, 70, BannerPosition.Top, 0, AddsCalling.BannerInstanceName);
        else NamedBannerKit.ShowBanner(AddIds.AdmobBannerId_Amazon, 0, AdmobScript.AdaptiveBannerHeight, BannerPosition.Top, 0, AddsCalling.BannerInstanceName);
    }

    /// <summary>The player has passed the menu: "POP" := 1, and the in-house slots go off.</summary>
    public void banners2()
    {
        Preferences.Set(AdPrefs.POP, 1);
        if (Preferences.Get(AdPrefs.IsFamily) == 0) InHouse.SetChildren(SlotHolder, false, 0, 1, 2);
    }
}
