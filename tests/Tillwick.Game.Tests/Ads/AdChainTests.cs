// The interstitial fallback chains of both editions, the in-house objects of the main menu and their timers.
using Tillwick.Engine;
using Tillwick.Engine.AdKits;
using Tillwick.Engine.Device;
using Tillwick.Engine.Storage;
using Tillwick.Game.Tests.Core;

namespace Tillwick.Game.Tests.Ads;

public class AdChainTests
{
    private const string Networks = """
        objects:
          - name: Ads
            components: [{ type: AdmobScript }, { type: Adds }, { type: InterstitialAdTest }, { type: RewardedVideoAdTest }]
          - name: Networks
            components: [{ type: VendorAdsHelper }, { type: AdColonyController }]
        """;

    /// <summary>A scene with every network component and the in-house panel; the networks named in <paramref name="filling"/> fill, the others never do.</summary>
    private static GameFrameHost Start(string filling, int pop = 1, int amazon = 0)
    {
        var g = new GameFrameHost();
        var fills = filling.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var lines = string.Concat(SimulatedNetwork.KitNames.Select(n =>
            $"\n  {n}: {{ fill: {(fills.Contains(n) ? "always" : "never")}, load_delay: 0.1 }}"));
        AdKitSystem.Current.Configure(SettingsFile.FromText("networks:" + lines + "\nshow_seconds: 100\n"));
        Preferences.Set(AdPrefs.POP, pop);
        g.Load(Networks);
        Prefabs.InstantiateResource("Big");
        Preferences.Set(AdPrefs.AmazonAds, amazon); // Adds wrote the Google Play edition when created
        g.Step(60 * 6); // the networks start and answer (AdColony asks 4 s after its start)
        return g;
    }

    private static string WhatShowed()
    {
        var shown = SimulatedNetwork.KitNames.Where(n => SimulatedNetwork.Get(n).Shown.Count > 0).ToArray();
        var panel = InHouse.FullScreenPanel();
        if (panel is { ActiveSelf: true }) shown = [.. shown, "in-house panel"];
        return shown.Length == 0 ? "nothing" : string.Join(", ", shown);
    }

    [Theory]
    // Google Play: Audience Network, then (once the menu was passed) AdMob, IronSource, AppLovin, the vendor network, the in-house panel.
    [InlineData("AudienceNetwork AdMob IronSource", 1, "AudienceNetwork")]
    [InlineData("AdMob IronSource AppLovin VendorAds", 1, "AdMob")]
    [InlineData("IronSource AppLovin VendorAds", 1, "IronSource")]
    [InlineData("AppLovin VendorAds", 1, "AppLovin")]
    [InlineData("VendorAds", 1, "VendorAds")]
    [InlineData("", 1, "in-house panel")]
    [InlineData("AdMob IronSource AppLovin VendorAds", 0, "nothing")] // first menu visit: no fallback
    public void The_Google_Play_chain_shows_the_first_network_that_filled(string filling, int pop, string expected)
    {
        using var g = Start(filling, pop);
        AddsCalling.Show_Ads();
        Assert.Equal(expected, WhatShowed());
    }

    [Theory]
    // Amazon: AdMob, then (once the menu was passed) AdColony, Chartboost, the in-house panel. The shipped Amazon AdMob
    // unit is empty, so AdMob never fills there.
    [InlineData("AdMob AdColony Chartboost", 1, "AdColony")]
    [InlineData("AdColony Chartboost", 1, "AdColony")]
    [InlineData("Chartboost", 1, "Chartboost")]
    [InlineData("AudienceNetwork IronSource AppLovin VendorAds", 1, "in-house panel")]
    [InlineData("AdColony Chartboost", 0, "nothing")]
    public void The_Amazon_chain_shows_the_first_network_that_filled(string filling, int pop, string expected)
    {
        using var g = Start(filling, pop, amazon: 1);
        AddsCalling.Show_Ads();
        Assert.Equal(expected, WhatShowed());
    }

    [Fact]
    public void With_nothing_anywhere_the_chains_ask_again_and_the_panel_closes_on_its_button()
    {
        using var g = Start("", amazon: 1);
        var chartboost = SimulatedNetwork.Get("Chartboost").LoadRequests;
        var adColony = SimulatedNetwork.Get("AdColony").LoadRequests;
        AddsCalling.Show_Ads();
        Assert.Equal(chartboost + 1, SimulatedNetwork.Get("Chartboost").LoadRequests);
        g.Step(60 * 2 + 1);
        Assert.Equal(adColony + 1, SimulatedNetwork.Get("AdColony").LoadRequests);

        Preferences.Set(AdPrefs.AmazonAds, 0);
        var ironSource = SimulatedNetwork.Get("IronSource").LoadRequests;
        AddsCalling.Show_Ads();
        Assert.True(g.Host.Log.Contains(Tillwick.Engine.Diagnostics.LogLevel.Warning, "The ad placement zone rewardedVideo is not ready."));
        g.Step(60 * 2 + 1);
        Assert.Equal(ironSource + 1, SimulatedNetwork.Get("IronSource").LoadRequests);

        var panel = InHouse.FullScreenPanel()!;
        Assert.True(panel.ActiveSelf);
        panel.GetInChildren<Tillwick.Engine.UI.Button>()!.OnClick.Fire();
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void A_vendor_ad_sets_POP_and_Show_Ads_and_reports_its_end_while_one_not_ready_changes_nothing()
    {
        using var g = Start("VendorAds", pop: 0);
        Preferences.Set(AdPrefs.Show_Ads, 0);
        var ends = new List<string>();
        AdSlots.Load("VendorAds", AdFormat.RewardedVideo).Dispose();
        VendorAdsHelper.ShowAd("rewardedVideo", handleFinished: () => ends.Add("finished"));
        Assert.Equal((0, 0), (Preferences.Get(AdPrefs.POP), Preferences.Get(AdPrefs.Show_Ads)));
        Assert.Empty(ends);

        AdSlots.Load("VendorAds", AdFormat.RewardedVideo, "rewardedVideo");
        g.Step(30);
        VendorAdsHelper.ShowAd("rewardedVideo", handleFinished: () => ends.Add("finished"), onContinue: () => ends.Add("continue"));
        Assert.Equal((1, 1), (Preferences.Get(AdPrefs.POP), Preferences.Get(AdPrefs.Show_Ads)));
        AdKitSystem.Current.OnScreen[0].Hide();
        Assert.Equal(["finished", "continue"], ends);
    }
}

public class BannerViewTests
{
    [Fact]
    public void A_second_top_banner_hides_the_first_and_a_turned_screen_re_applies_the_network_banners_position()
    {
        using var g = new GameFrameHost();
        AdKitSystem.Current.Configure(SettingsFile.FromText("networks:\n  AdMob: { fill: always, load_delay: 0.1 }\n  AudienceNetwork: { fill: always, load_delay: 0.1 }\n"));
        Preferences.Set(AdPrefs.banner, 2);
        AdmobScript.BannerTC();
        g.Step(20);
        var first = AdmobScript.bannerView!;
        AdmobScript.BannerTC();
        g.Step(20);
        Assert.NotSame(first, AdmobScript.bannerView);
        Assert.Equal(AdState.Loaded, first.State); // hidden, not destroyed
        Assert.Equal(AdState.Showing, AdmobScript.bannerView!.State);
        Assert.Equal((320f, 50f), (AdmobScript.bannerView.Width, AdmobScript.bannerView.Height));
        Assert.Equal(1, Preferences.Get(AdPrefs.PAK));

        g.Load("""
            objects:
              - name: Banner
                components: [{ type: AdViewTest }]
            """);
        g.Step();
        var view = AdViewTest.instance!;
        view.ShowBannerBottom();
        g.Step(20);
        view.setAdViewPosition(AdPosition.CUSTOM);
        Assert.Equal((BannerPosition.Custom, 100f), (view.adView!.Position, view.adView.Y));
        view.adView.Position = BannerPosition.Top; // moved by someone else: the next turn of the screen puts it back
        (DeviceServices.ScreenWidth, DeviceServices.ScreenHeight) = (720, 1280);
        try
        {
            g.Step();
            Assert.Equal(BannerPosition.Custom, view.adView.Position);
            Assert.Equal(AdState.Showing, view.adView.State);
        }
        finally { (DeviceServices.ScreenWidth, DeviceServices.ScreenHeight) = (1280, 720); }
    }
}
