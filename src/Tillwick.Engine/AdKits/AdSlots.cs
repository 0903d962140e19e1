// Kits that keep one ad per format (IronSource, AppLovin, the vendor network): load, ask whether ready, show.
namespace Tillwick.Engine.AdKits;

public static class AdSlots
{
    /// <summary>Replaces the slot's ad by a new one for <paramref name="placement"/> and asks it to load.</summary>
    public static SimulatedAd Load(string network, AdFormat format, string placement = "default")
    {
        var slots = AdKitSystem.Current.Slots;
        if (slots.Remove((network, format), out var old) && old.State != AdState.Showing) old.Dispose();
        var ad = SimulatedNetwork.Get(network).CreateAd(format, placement);
        slots[(network, format)] = ad;
        ad.Load();
        return ad;
    }

    public static bool IsReady(string network, AdFormat format) =>
        AdKitSystem.Current.Slots.TryGetValue((network, format), out var ad) && ad.IsLoaded;

    public static bool IsShowing(string network, AdFormat format) =>
        AdKitSystem.Current.Slots.TryGetValue((network, format), out var ad) && ad.State == AdState.Showing;

    /// <summary>The slot's ad, or null.</summary>
    public static SimulatedAd? Current(string network, AdFormat format) =>
        AdKitSystem.Current.Slots.TryGetValue((network, format), out var ad) ? ad : null;

    /// <summary>Shows the slot's ad if it is ready; false otherwise.</summary>
    public static bool Show(string network, AdFormat format) =>
        AdKitSystem.Current.Slots.TryGetValue((network, format), out var ad) && ad.IsLoaded && ad.Show();

    /// <summary>Hides the slot's ad (banners).</summary>
    public static void Hide(string network, AdFormat format)
    {
        if (AdKitSystem.Current.Slots.TryGetValue((network, format), out var ad)) ad.Hide();
    }
}
