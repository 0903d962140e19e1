// The second AdMob client kit: banners shown and removed by instance name.
namespace Tillwick.Engine.AdKits;

public static class NamedBannerKit
{
    private const string NetworkName = "AdMobNative";

    /// <summary>Shows a banner of <paramref name="unit"/> under <paramref name="instanceName"/>, replacing one of that name.</summary>
    public static SimulatedAd ShowBanner(string unit, float width, float height, BannerPosition position, float verticalMargin, string instanceName)
    {
        RemoveBanner(instanceName);
        var network = SimulatedNetwork.Get(NetworkName);
        var ad = network.CreateAd(AdFormat.Banner, unit);
        ad.Width = width; ad.Height = height; ad.Position = position; ad.InstanceName = instanceName;
        ad.Loaded += () => ad.Show();
        ad.Load();
        Banners[instanceName] = ad;
        return ad;
    }

    public static void RemoveBanner(string instanceName)
    {
        if (Banners.Remove(instanceName, out var old)) old.Dispose();
    }

    private static Dictionary<string, SimulatedAd> Banners => AdKitSystem.Current.NamedBanners;
}
