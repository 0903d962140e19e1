// The engine vendor's ad network: initialisation checks, and showing a placement when ready, else the in-house
// full-screen panel.
using Tillwick.Engine.AdKits;

namespace Tillwick.Game;

public partial class VendorAdsHelper : Behaviour
{
    private const string Network = "VendorAds";
    public const string DefaultPlacement = "default";

    public bool enableTestMode;

    private static Action? _handleFinished, _handleSkipped, _handleFailed, _onContinue;
    private double _initStarted;

    /// <summary>Whether this build is a development build (test mode needs one).</summary>
    public static bool IsDevelopmentBuild =>
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>The platforms this network serves; the desktop stands in for the phone here.</summary>
    public static bool isSupported() => true;

    public static bool isInitialized() => SimulatedNetwork.Get(Network).IsInitialized;

    public static bool isShowing() => AdSlots.IsShowing(Network, AdFormat.RewardedVideo);

    /// <summary>Whether the placement (empty: the default one) has an ad ready.</summary>
    public static bool IsReady(string zoneID = "") => AdSlots.IsReady(Network, AdFormat.RewardedVideo);

    protected override void OnStarted()
    {
        Log.Debug("Running precheck for the vendor ad network's initialisation...");
        var gameId = AddIds.VendorAdId;
        if (!isSupported()) { Log.Warning("The vendor ad network is not supported on this platform."); return; }
        if (isInitialized()) { Log.Warning("The vendor ad network is already initialised."); return; }
        if (string.IsNullOrEmpty(gameId)) { Log.Error("The vendor ad network needs a valid game id to initialise."); return; }
        if (enableTestMode && !IsDevelopmentBuild) Log.Warning("Test mode of the vendor ad network needs a development build.");
        bool testMode = IsDevelopmentBuild && enableTestMode;
        Log.Debug($"Initialising the vendor ad network with game id {gameId} and test mode {(testMode ? "enabled" : "disabled")}.");
        SimulatedNetwork.Get(Network).Initialize(gameId);
        AdSlots.Load(Network, AdFormat.RewardedVideo, "rewardedVideo");
        _initStarted = GameTime.Time;
        StartRoutine(ReportInitialised());
    }

    private IEnumerator ReportInitialised()
    {
        while (!isInitialized()) yield return Wait.Seconds(0.1f);
        var seconds = (GameTime.Time - _initStarted).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        Log.Debug($"The vendor ad network was initialised in {seconds} seconds.");
    }

    public static void ShowAd(string zoneID = "", Action? handleFinished = null, Action? handleSkipped = null, Action? handleFailed = null, Action? onContinue = null)
    {
        _handleFinished = handleFinished;
        _handleSkipped = handleSkipped;
        _handleFailed = handleFailed;
        _onContinue = onContinue;
        var placement = string.IsNullOrEmpty(zoneID) ? DefaultPlacement : zoneID;
        if (IsReady(zoneID))
        {
            Preferences.Set(AdPrefs.POP, 1);
            Preferences.Set(AdPrefs.Show_Ads, 1);
            Log.Debug("Showing ad now...");
            var ad = AdSlots.Current(Network, AdFormat.RewardedVideo);
            if (ad is not null) ad.Closed += () => HandleShowResult(ShowResult.Finished);
            if (!AdSlots.Show(Network, AdFormat.RewardedVideo)) HandleShowResult(ShowResult.Failed);
            AdSlots.Load(Network, AdFormat.RewardedVideo, placement);
        }
        else
        {
            Log.Warning($"Unable to show ad. The ad placement zone {placement} is not ready.");
            InHouse.ShowFullScreenPanel();
        }
    }

    public enum ShowResult { Failed, Skipped, Finished }

    public static void HandleShowResult(ShowResult result)
    {
        Action? callback;
        switch (result)
        {
            case ShowResult.Failed: Log.Error("The ad failed to be shown."); callback = _handleFailed; break;
            case ShowResult.Skipped: Log.Warning("The ad was skipped before reaching the end."); callback = _handleSkipped; break;
            default: Log.Debug("The ad was successfully shown."); callback = _handleFinished; break;
        }
        GC.Collect();
        callback?.Invoke();
        _onContinue?.Invoke();
    }

    /// <summary>Shows the network's banner placement "Banner" at the top centre.</summary>
    public static void ShowBannerAd()
    {
        var ad = AdSlots.Load(Network, AdFormat.Banner, "Banner");
        ad.Position = BannerPosition.Top;
        ad.Loaded += () => ad.Show();
    }

    public static void Hidee() => AdSlots.Hide(Network, AdFormat.Banner);
}
