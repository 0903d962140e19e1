// Simulated ad networks standing in for the client kits: configured fill and load delay, callbacks on the main thread.
namespace Tillwick.Engine.AdKits;

public enum AdFill { Always, Never, Probability }

public enum AdFormat { Interstitial, RewardedVideo, Banner }

/// <summary>How one network answers, from content/settings/ads.yaml.</summary>
public sealed class NetworkSettings
{
    public AdFill Fill = AdFill.Always;
    public float Probability = 1f;
    public int Seed;
    /// <summary>Seconds of real time between a load request and its answer.</summary>
    public float LoadDelay = 1f;
}

/// <summary>
/// One simulated ad network, configured by name (one per client kit: "AdMob", "AdMobNative", "AudienceNetwork",
/// "AdColony", "Chartboost", "IronSource", "AppLovin", "VendorAds"). Networks belong to the current runtime.
/// </summary>
public sealed class SimulatedNetwork
{
    public static readonly string[] KitNames = ["AdMob", "AdMobNative", "AudienceNetwork", "AdColony", "Chartboost", "IronSource", "AppLovin", "VendorAds"];

    private readonly Random _random;

    internal SimulatedNetwork(string name, NetworkSettings settings)
    {
        Name = name;
        Settings = settings;
        _random = new Random(settings.Seed);
    }

    /// <summary>The network of that kit name in the current runtime.</summary>
    public static SimulatedNetwork Get(string kitName) => AdKitSystem.Current.Network(kitName);

    public string Name { get; }
    public NetworkSettings Settings { get; }
    public bool IsInitialized { get; private set; }
    public string AppKey { get; private set; } = "";
    /// <summary>Every ad shown so far, oldest first (tests and the overlay read it).</summary>
    public List<SimulatedAd> Shown { get; } = new();
    /// <summary>Load requests made so far.</summary>
    public int LoadRequests { get; internal set; }

    public void Initialize(string appKey)
    {
        AppKey = appKey ?? "";
        IsInitialized = true;
    }

    public SimulatedAd CreateAd(AdFormat format, string placement) => new(this, format, placement ?? "");

    /// <summary>Whether the next load fills, following the settings. An empty placement never fills.</summary>
    internal bool DrawFill(string placement)
    {
        if (placement.Length == 0) return false;
        return Settings.Fill switch
        {
            AdFill.Always => true,
            AdFill.Never => false,
            _ => _random.NextDouble() < Settings.Probability,
        };
    }
}
