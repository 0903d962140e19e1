// IronSource's banner: a failed load shows the in-house banner picture once the player has passed the menu.
using Tillwick.Engine.AdKits;

namespace Tillwick.Game;

public static class IronSourceBanner
{
    /// <summary>The kit's own listeners of a failed banner load (the error text).</summary>
    public static event Action<string>? BannerAdLoadFailed;

    /// <summary>Loads and shows IronSource's standard banner at the top.</summary>
    public static void LoadAndShowTop()
    {
        var ad = AdSlots.Load("IronSource", AdFormat.Banner, AddIds.Appkey);
        ad.Width = 320; ad.Height = 50; ad.Position = BannerPosition.Top;
        ad.Loaded += () => ad.Show();
        ad.FailedToLoad += OnBannerFailed;
    }

    public static void OnBannerFailed(string error)
    {
        if (Preferences.Get(AdPrefs.POP) != 1) return;
        InHouse.ShowBannerPicture(true);
        BannerAdLoadFailed?.Invoke(error);
    }
}
