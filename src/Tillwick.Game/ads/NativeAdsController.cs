// On a panel: shows the in-house slots (or, in the family edition, the AdMob panel banner) while the panel is shown.
using Tillwick.Engine.AdKits;

namespace Tillwick.Game;

public class NativeAdsController : Behaviour
{
    protected override void OnEnabled() => Switch(true);

    protected override void OnDisabled()
    {
        Switch(false);
        if (Preferences.Get(AdPrefs.IsFamily) == 1) NamedBannerKit.RemoveBanner(AddsCalling.BannerInstanceName);
    }

    private static void Switch(bool on)
    {
        var family = Preferences.Get(AdPrefs.IsFamily);
        if (family == 0)
        {
            if (Preferences.Get(AdPrefs.banner) == 0) InHouse.SetChildren(MainMenuIH.SlotHolder, on, 0, 1);
            else InHouse.SetChildren(MainMenuIH.SlotHolder, on, 2);
        }
        else if (family == 1 && on) AddsCalling.Pannels_Banner();
    }

    public void NextScene() => Scenes.Load("Test");
}
