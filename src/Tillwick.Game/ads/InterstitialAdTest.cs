// The Audience Network interstitial, with the AdMob chain as its fallback once the player has passed the menu.
using Tillwick.Engine.AdKits;

namespace Tillwick.Game;

/// <summary>
/// Keeps one interstitial loading or ready and swaps in a new one at each attempt to show.
/// AddsCalling.Show_Ads reaches it through the static instance, which is set on start.
/// </summary>
public class InterstitialAdTest : Behaviour
{
    public SimulatedAd? interstitialAd;
    public bool isLoaded;
    public static InterstitialAdTest? instance;

    protected override void OnStarted()
    {
        instance = this;
        LoadInterstitial();
    }

    public void LoadInterstitial()
    {
        var ad = SimulatedNetwork.Get("AudienceNetwork").CreateAd(AdFormat.Interstitial, AddIds.FBInit);
        interstitialAd = ad;
        // Only the current ad may raise the flag; a late load of a replaced one would otherwise
        // mark its unfinished successor as ready.
        ad.Loaded += () => { Log.Debug("Interstitial ad loaded."); if (ad == interstitialAd) isLoaded = true; };
        ad.FailedToLoad += error => Log.Debug("Interstitial ad failed to load with error: " + error);
        ad.Impression += () => Log.Debug("Interstitial ad logged impression.");
        ad.Clicked += () => Log.Debug("Interstitial ad clicked.");
        ad.Load();
    }

    public void ShowInterstitial()
    {
        if (isLoaded)
        {
            interstitialAd?.Show();
            // Cleared before the next load starts, since clearing it afterwards could wipe out the
            // flag of an ad that loads at once.
            isLoaded = false;
            LoadInterstitial();
        }
        else if (Preferences.Get(AdPrefs.POP) == 1)
        {
            AdmobScript.instance?.showInterstitial();
            // Also the retry after a failed load, which by itself only logs.
            LoadInterstitial();
        }
    }

    protected override void OnDestroyed()
    {
        // An ad on screen is left open when this object goes; one in another state is disposed of.
        if (interstitialAd is { State: not AdState.Showing } ad) ad.Dispose();
        Log.Debug("InterstitialAdTest was destroyed!");
    }

    /// <summary>Loads the ad test scene "AdViewScene" (nothing in the game calls it).</summary>
    public void NextScene() => Scenes.Load("AdViewScene");
}
