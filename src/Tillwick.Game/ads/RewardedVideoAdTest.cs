// The Audience Network rewarded video, with the AdMob chain as its fallback once the player has passed the menu.
using Tillwick.Engine.AdKits;

namespace Tillwick.Game;

public class RewardedVideoAdTest : Behaviour
{
    public SimulatedAd? rewardedVideoAd;
    public bool isLoaded;
    public static RewardedVideoAdTest? instance;

    protected override void OnStarted()
    {
        instance = this;
        LoadRewardedVideo();
    }

    public void LoadRewardedVideo()
    {
        var ad = SimulatedNetwork.Get("AudienceNetwork").CreateAd(AdFormat.RewardedVideo, AddIds.FBRv);
        rewardedVideoAd = ad;
        ad.Loaded += () => { Log.Debug("RewardedVideo ad loaded."); if (ad == rewardedVideoAd) isLoaded = true; };
        ad.FailedToLoad += error => Log.Debug("RewardedVideo ad failed to load with error: " + error);
        ad.Impression += () => Log.Debug("RewardedVideo ad logged impression.");
        ad.Clicked += () => Log.Debug("RewardedVideo ad clicked.");
        ad.Load();
    }

    public void ShowRewardedVideo()
    {
        if (isLoaded)
        {
            rewardedVideoAd?.Show();
            isLoaded = false;
            LoadRewardedVideo();
        }
        else if (Preferences.Get(AdPrefs.POP) == 1)
        {
            AdmobScript.instance?.showInterstitial();
            LoadRewardedVideo();
        }
    }

    protected override void OnDestroyed()
    {
        if (rewardedVideoAd is { State: not AdState.Showing } ad) ad.Dispose();
        Log.Debug("RewardedVideoAdTest was destroyed!");
    }

    /// <summary>Loads the ad test scene "Test" (nothing in the game calls it).</summary>
    public void NextScene() => Scenes.Load("Test");
}
