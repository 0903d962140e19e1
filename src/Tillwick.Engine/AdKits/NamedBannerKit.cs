// The second AdMob client kit: banners shown and removed by instance name, an interstitial, and four event streams.
namespace Tillwick.Engine.AdKits;

public static class NamedBannerKit
{
    private const string NetworkName = "AdMobNative";

    /// <summary>Event names the kit reports on its streams.</summary>
    public const string OnAdLoaded = "onAdLoaded";
    public const string OnAdFailedToLoad = "onAdFailedToLoad";
    public const string OnAdOpening = "onAdOpening";
    public const string OnAdClosed = "onAdClosed";

    /// <summary>Event streams: (event name, message). They belong to the current runtime.</summary>
    public static event Action<string, string>? BannerEvent { add => Kit.BannerEvent += value; remove => Kit.BannerEvent -= value; }
    public static event Action<string, string>? InterstitialEvent { add => Kit.InterstitialEvent += value; remove => Kit.InterstitialEvent -= value; }
    public static event Action<string, string>? RewardedVideoEvent { add => Kit.RewardedVideoEvent += value; remove => Kit.RewardedVideoEvent -= value; }
    public static event Action<string, string>? NativeBannerEvent { add => Kit.NativeBannerEvent += value; remove => Kit.NativeBannerEvent -= value; }

    public static bool IsInitialized => SimulatedNetwork.Get(NetworkName).IsInitialized;

    public static void Initialize() => SimulatedNetwork.Get(NetworkName).Initialize("");

    /// <summary>Shows a banner of <paramref name="unit"/> under <paramref name="instanceName"/>, replacing one of that name.</summary>
    public static SimulatedAd ShowBanner(string unit, float width, float height, BannerPosition position, float verticalMargin, string instanceName)
    {
        RemoveBanner(instanceName);
        var network = SimulatedNetwork.Get(NetworkName);
        var ad = network.CreateAd(AdFormat.Banner, unit);
        ad.Width = width; ad.Height = height; ad.Position = position; ad.InstanceName = instanceName;
        ad.Y = verticalMargin;
        ad.Loaded += () =>
        {
            if (ad.State == AdState.Disposed) return;
            ad.Show();
            Kit.BannerEvent?.Invoke(OnAdLoaded, instanceName);
        };
        ad.FailedToLoad += error => Kit.BannerEvent?.Invoke(OnAdFailedToLoad, error);
        ad.Load();
        Banners[instanceName] = ad;
        return ad;
    }

    public static void RemoveBanner(string instanceName)
    {
        if (Banners.Remove(instanceName, out var old)) old.Dispose();
    }

    /// <summary>Asks for the kit's interstitial; the answer comes on <see cref="InterstitialEvent"/>.</summary>
    public static void LoadInterstitial(string unit)
    {
        var ad = AdSlots.Load(NetworkName, AdFormat.Interstitial, unit);
        ad.Loaded += () => Kit.InterstitialEvent?.Invoke(OnAdLoaded, "");
        ad.FailedToLoad += error => Kit.InterstitialEvent?.Invoke(OnAdFailedToLoad, error);
        ad.Closed += () => Kit.InterstitialEvent?.Invoke(OnAdClosed, "");
    }

    /// <summary>Shows the kit's interstitial if one is loaded.</summary>
    public static bool ShowInterstitial() => AdSlots.Show(NetworkName, AdFormat.Interstitial);

    private static Dictionary<string, SimulatedAd> Banners => AdKitSystem.Current.NamedBanners;

    private static AdKitSystem.NamedKitEvents Kit => AdKitSystem.Current.NamedKit;
}
