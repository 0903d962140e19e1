// The Amazon edition's fallback: AdColony, then Chartboost, then the in-house full-screen panel.
using Tillwick.Engine.AdKits;

namespace Tillwick.Game;

public partial class AdColonyController : Behaviour
{
    /// <summary>
    /// Filled only by the Loaded handler in RequestAd, so null means no AdColony ad has finished
    /// loading yet and PlayAd turns to Chartboost.
    /// </summary>
    public SimulatedAd? Ad;
    public static AdColonyController? instance;

    protected override void OnCreated()
    {
        SceneObject.KeepAcrossLoads(SceneObject);
        instance = this;
        AdSlots.Load("Chartboost", AdFormat.Interstitial);
    }

    protected override void OnStarted() => InvokeLater(nameof(ConfigureAds), 2f);

    public void ConfigureAds()
    {
        SimulatedNetwork.Get("AdColony").Initialize(AddIds.AppID);
        // The two delays add up: the network is initialised 2 seconds after start and the first ad
        // is requested at about 4 seconds.
        InvokeLater(nameof(RequestAd), 2f);
    }

    public void RequestAd()
    {
        var ad = SimulatedNetwork.Get("AdColony").CreateAd(AdFormat.Interstitial, AddIds.InterstitialZoneID);
        ad.Loaded += () => Ad = ad;
        ad.Load();
    }

    public void PlayAd()
    {
        if (Ad is not null) Ad.Show();
        else if (!AdSlots.Show("Chartboost", AdFormat.Interstitial))
        {
            InHouse.ShowFullScreenPanel();
            AdSlots.Load("Chartboost", AdFormat.Interstitial);
        }
        // Runs whichever branch was taken, so a failed AdColony load gets another try after each
        // PlayAd.
        InvokeLater(nameof(RequestAd), 2f);
    }
}
