// The AdMob banner views: six builders (size and position) and the operations that replace the banner shown.
using Tillwick.Engine.AdKits;
using Tillwick.Engine.Device;

namespace Tillwick.Game;

public partial class AdmobScript
{
    /// <summary>The kit's full-width adaptive banner: the screen's width, this high.</summary>
    public const float AdaptiveBannerHeight = 60f;

    private static SimulatedAd BuildBanner(float width, float height, BannerPosition position, float x = 0, float y = 0)
    {
        var ad = SimulatedNetwork.Get("AdMob").CreateAd(AdFormat.Banner, AddIds.AdmobBannerId);
        ad.Width = width;
        ad.Height = height;
        ad.Position = position;
        ad.X = x;
        ad.Y = y;
        bannerView = ad;
        // A view replaced or hidden while it loads stays hidden.
        ad.Loaded += () => { if (ad == bannerView && Preferences.Get(AdPrefs.PAK) == 1) ad.Show(); };
        ad.Load();
        return ad;
    }

    public static void InitBannerTopLeft() => BuildBanner(300, 250, BannerPosition.TopRight);
    public static void InitBannerTopRight() => BuildBanner(0, AdaptiveBannerHeight, BannerPosition.TopRight);

    /// <summary>Full-width adaptive when "banner" is 1, the standard 320 × 50 banner when it is 2.</summary>
    public static void InitBannerTopCenter()
    {
        if (Preferences.Get(AdPrefs.banner) == 2) BuildBanner(320, 50, BannerPosition.Top);
        else BuildBanner(0, AdaptiveBannerHeight, BannerPosition.Top);
    }

    public static void InitBannerBottomLeft() => BuildBanner(300, 250, BannerPosition.Custom, 5, DeviceServices.ScreenHeight / 9);
    public static void InitBannerBottomRight() => BuildBanner(0, AdaptiveBannerHeight, BannerPosition.BottomRight);
    public static void InitBannerBottomCenter() => BuildBanner(0, AdaptiveBannerHeight, BannerPosition.Bottom);

    public static void BannerTL() => Replace(InitBannerTopLeft);
    public static void BannerTR() => Replace(InitBannerTopRight);
    public static void BannerTC() => Replace(InitBannerTopCenter);
    public static void BannerBL() => Replace(InitBannerBottomLeft);
    public static void BannerBR() => Replace(InitBannerBottomRight);
    public static void BannerBC() => Replace(InitBannerBottomCenter);

    private static void Replace(Action build)
    {
        if (Preferences.Get(AdPrefs.PAK) == 1) { Hidee(); Preferences.Set(AdPrefs.PAK, 1); }
        build();
        Preferences.Set(AdPrefs.PAK, 1);
    }

    /// <summary>Hides the shown banner view; hidden views are not destroyed.</summary>
    public static void Hidee()
    {
        if (Preferences.Get(AdPrefs.PAK) != 1) return;
        bannerView?.Hide();
        Preferences.Set(AdPrefs.PAK, 0);
    }
}
