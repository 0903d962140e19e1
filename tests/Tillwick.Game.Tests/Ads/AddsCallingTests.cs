/*
 * Checks the static AddsCalling entry points, the preferences that steer them and the links they
 * open, against simulated ad networks. Most tests call Start, which configures the networks, loads
 * a small scene and steps until the first loads are answered; they then set preferences, call an
 * entry point and compare counts of shown ads or load requests. Preferences are set after Start
 * and before the call they are meant to influence. The remaining tests make their own host,
 * because they need a scene without network components or check Adds, GameManager or OpenLink
 * alone.
 */
using Tillwick.Engine;
using Tillwick.Engine.AdKits;
using Tillwick.Engine.Device;
using Tillwick.Engine.Storage;
using Tillwick.Game;
using Tillwick.Game.Tests.Core;

namespace Tillwick.Game.Tests.Ads;

public class AddsCallingTests
{
    /// <summary>
    /// Collects the links handed to the device opener. It is shared by the tests of this class,
    /// which xUnit runs one after another, so clearing it in Start is enough to keep them apart.
    /// </summary>
    private static readonly List<string> Opened = new();

    /// <summary>
    /// The fill value applies to AdMob, AudienceNetwork and AdColony, while the other networks
    /// never fill. The extra text is added to the end of the scene's object list, so it must begin
    /// with a line break and use the list's indentation.
    /// </summary>
    private static GameFrameHost Start(string fill = "always", string? extra = null)
    {
        var g = new GameFrameHost();
        // The networks are configured before the scene is loaded, so the first load requests
        // already meet these fill rules.
        AdKitSystem.Current.Configure(SettingsFile.FromText($$"""
            networks:
              AdMob: { fill: {{fill}}, load_delay: 0.1 }
              AudienceNetwork: { fill: {{fill}}, load_delay: 0.1 }
              AdColony: { fill: {{fill}}, load_delay: 0.1 }
              Chartboost: { fill: never, load_delay: 0.1 }
              IronSource: { fill: never, load_delay: 0.1 }
              AppLovin: { fill: never, load_delay: 0.1 }
              VendorAds: { fill: never, load_delay: 0.1 }
            show_seconds: 1
            """));
        Opened.Clear();
        // Links end up in the list instead of being launched on the machine that runs the tests.
        DeviceServices.Opener = Opened.Add;
        g.Load("""
            objects:
              - name: Analytics
                components: [{ type: GoogleAnalytics }]
              - name: Ads
                components: [{ type: AdmobScript }, { type: InterstitialAdTest }, { type: RewardedVideoAdTest }]
            """ + (extra ?? ""));
        // A load takes 0.1 s, about 6 frames at 60 per second, so 20 frames leave a margin.
        g.Step(20); // starts, then the networks answer
        return g;
    }

    /// <summary>
    /// Counts the ads a network has shown since the host was set up, whatever their format. It does
    /// not fall when an ad closes, so tests compare totals.
    /// </summary>
    private static int Shown(string network) => SimulatedNetwork.Get(network).Shown.Count;

    [Fact]
    public void Every_entry_point_returns_at_once_and_does_nothing_when_no_network_component_is_present()
    {
        using var g = new GameFrameHost();
        // With POP at 1 the fallback chains are open too, so the calls below also run through them
        // with no component to serve them.
        Preferences.Set(AdPrefs.POP, 1);
        Preferences.Set(AdPrefs.banner, 1);
        Action[] calls =
        [
            AddsCalling.Show_Ads, AddsCalling.Amazon_Show_Ads, AddsCalling.Show_Rewarded_Ads, AddsCalling.Show_Rating,
            AddsCalling.More_Games, AddsCalling.Top_Banner, AddsCalling.Pannels_Banner, AddsCalling.Remove_Banner,
            AddsCalling.Admob_Banner_Failed, AddsCalling.Open_PrivacyPolicy,
        ];
        foreach (var amazon in new[] { 0, 1 })
        {
            Preferences.Set(AdPrefs.AmazonAds, amazon);
            foreach (var call in calls) call();
        }
        // A few frames give work put off by the calls the chance to log an error before the log is
        // read. Banners are exempt from the check after it.
        g.Step(5);
        Assert.DoesNotContain(g.Host.Log.Entries, e => e.Level == Tillwick.Engine.Diagnostics.LogLevel.Error);
        Assert.DoesNotContain(AdKitSystem.Current.OnScreen, a => a.Format != AdFormat.Banner);
    }

    [Fact]
    public void Show_Ads_shows_a_loaded_interstitial_skips_once_after_Show_Ads_0_and_stops_when_ads_are_off()
    {
        using var g = Start();
        Preferences.Set(AdPrefs.Show_Ads, 1);
        AddsCalling.Show_Ads();
        Assert.Equal(1, Shown("AudienceNetwork"));
        Assert.Single(AdKitSystem.Current.OnScreen);

        g.Step(20);
        // At 0 the call shows nothing but sets the preference back to 1, so just one call is
        // skipped.
        Preferences.Set(AdPrefs.Show_Ads, 0);
        AddsCalling.Show_Ads();
        Assert.Equal(1, Shown("AudienceNetwork"));
        Assert.Equal(1, Preferences.Get(AdPrefs.Show_Ads));

        // Show_Ads is 1 again after the skipped call, so that preference no longer holds the ad
        // back; adspur has to.
        Preferences.Set(AdPrefs.adspur, 1);
        AddsCalling.Show_Ads();
        Assert.Equal(1, Shown("AudienceNetwork"));
        AddsCalling.Show_Rewarded_Ads(); // rewarded videos still work with ads off
        Assert.Equal(2, Shown("AudienceNetwork"));
        // The total covers both formats, so the last entry is read to make sure the second ad was
        // the rewarded video.
        Assert.Equal(AdFormat.RewardedVideo, SimulatedNetwork.Get("AudienceNetwork").Shown[^1].Format);
    }

    [Fact]
    public void A_shown_ad_is_an_overlay_marked_Test_ad_that_closes_on_its_button_or_by_itself()
    {
        using var g = Start();
        Preferences.Set(AdPrefs.Show_Ads, 1);
        AddsCalling.Show_Ads();
        g.Step();
        var overlay = Runtime.Current.Scenes.FindPath("(test ads)");
        Assert.NotNull(overlay);
        var text = overlay!.GetInChildren<Tillwick.Engine.UI.Label>()!.Text;
        Assert.StartsWith("Test ad", text);
        // The button is fired directly, without a pointer. The frame after it lets the overlay
        // object be removed along with the ad.
        overlay.GetInChildren<Tillwick.Engine.UI.Button>()!.OnClick.Fire();
        g.Step();
        Assert.Empty(AdKitSystem.Current.OnScreen);
        Assert.Null(Runtime.Current.Scenes.FindPath("(test ads)"));

        // Leaves time for the next interstitial to load, since the first one has been used up.
        g.Step(20);
        AddsCalling.Show_Ads();
        // After 59 frames about 0.98 s have passed and the ad is still up. The next two frames
        // pass the full second with game time stopped, so a timer on game time would leave the ad
        // on screen.
        g.Step(59); // show_seconds: 1, in real time, also while game time is frozen
        GameTime.TimeScale = 0f;
        Assert.Single(AdKitSystem.Current.OnScreen);
        g.Step(2);
        Assert.Empty(AdKitSystem.Current.OnScreen);
    }

    [Fact]
    public void Before_the_menu_was_left_an_unloaded_interstitial_has_no_fallback_and_no_new_load()
    {
        using var g = Start(fill: "never");
        Preferences.Set(AdPrefs.Show_Ads, 1);
        // Start has already caused loads, so the count is taken here and only a change after the
        // call matters.
        var loads = SimulatedNetwork.Get("AudienceNetwork").LoadRequests;
        AddsCalling.Show_Ads();
        g.Step(20);
        Assert.Equal(loads, SimulatedNetwork.Get("AudienceNetwork").LoadRequests);
        Assert.Empty(AdKitSystem.Current.OnScreen);

        // Once "POP" is set the AdMob chain takes over; with nothing anywhere it ends in the in-house panel.
        Preferences.Set(AdPrefs.POP, 1);
        AddsCalling.Show_Ads();
        // No network can fill, so there is no shown ad to look for. The logged warning is the sign
        // that the chain went on this time.
        Assert.True(g.Host.Log.Contains(Tillwick.Engine.Diagnostics.LogLevel.Warning, "The ad placement zone rewardedVideo is not ready."));
    }

    [Fact]
    public void The_Amazon_edition_goes_through_AdMob_and_its_store_links()
    {
        using var g = Start();
        Preferences.Set(AdPrefs.AmazonAds, 1);
        AddsCalling.Show_Ads();
        AddsCalling.Show_Rewarded_Ads(); // the same chain; AdMob's next interstitial is still loading
        Assert.Equal(1, Shown("AdMob"));
        Assert.Equal(0, Shown("AudienceNetwork"));

        // The family flag also matters for More_Games, so it is set explicitly. Comparing the
        // whole list also proves that the ad calls above opened no link.
        Preferences.Set(AdPrefs.IsFamily, 0);
        AddsCalling.More_Games();
        Assert.Equal(["amzn://apps/android?p=com.tillwick.farm"], Opened);
        Assert.Contains(g.Host.Log.Entries, e => e.Message.Contains("&cd=RU&"));
    }

    /// <summary>
    /// Flag 0 opens the developer page and 1 the game's own page. With 2 nothing is opened, which
    /// the null link stands for: the expected list is then empty.
    /// </summary>
    [Theory]
    [InlineData(0, "https://play.google.com/store/apps/developer?id=Tillwick+Farm+Games")]
    [InlineData(1, "https://play.google.com/store/apps/details?id=com.tillwick.farm")]
    [InlineData(2, null)]
    public void More_Games_in_the_Google_Play_edition_depends_on_the_family_flag(int family, string? link)
    {
        using var g = Start();
        Preferences.Set(AdPrefs.AmazonAds, 0);
        Preferences.Set(AdPrefs.IsFamily, family);
        AddsCalling.More_Games();
        Assert.Equal(link is null ? [] : [link], Opened);
    }

    [Fact]
    public void The_top_banner_falls_back_to_AdMob_when_the_network_banner_fails_unless_ads_are_off()
    {
        // The blank first line of the extra text supplies the line break that the scene text lacks
        // at its end.
        using var g = Start(fill: "never", extra: """

              - name: Banner
                components: [{ type: AdViewTest }]
            """);
        g.Step();
        AdmobScript.interstitial = null;
        Preferences.Set(AdPrefs.banner, 1);
        var admobBefore = SimulatedNetwork.Get("AdMob").LoadRequests;
        AddsCalling.Top_Banner();
        // The network banner has to fail first, after its 0.1 s delay, before AdMob is asked.
        // Exactly one more AdMob request is expected.
        g.Step(20);
        Assert.Equal(admobBefore + 1, SimulatedNetwork.Get("AdMob").LoadRequests);
        Assert.Equal(1, Preferences.Get(AdPrefs.PAK));

        // With ads off neither banner call may even ask for a load, so the request count is
        // compared and not what is on screen.
        Preferences.Set(AdPrefs.adspur, 1);
        var audienceBefore = SimulatedNetwork.Get("AudienceNetwork").LoadRequests;
        AddsCalling.Top_Banner();
        AddsCalling.Pannels_Banner();
        Assert.Equal(audienceBefore, SimulatedNetwork.Get("AudienceNetwork").LoadRequests);
    }

    /// <summary>
    /// SmartBanner wins over TopBanner, so both together give 1, TopBanner alone 2 and neither 0.
    /// IsAmazon likewise wins over IsFamily: with both set, only AmazonAds becomes 1.
    /// </summary>
    [Theory]
    // SmartBanner, TopBanner, IsFamily, IsAmazon, adspur -> banner, IsFamily, AmazonAds
    [InlineData(true, true, false, false, 0, 1, 0, 0)]
    [InlineData(false, true, false, false, 0, 2, 0, 0)]
    [InlineData(false, false, true, false, 0, 0, 1, 0)]
    [InlineData(false, false, true, true, 0, 0, 0, 1)]
    [InlineData(true, false, false, false, 1, 7, 0, 0)] // ads off: "banner" is left as it was
    public void Adds_writes_the_editions_preferences_when_created(bool smart, bool top, bool family, bool amazon, int adspur, int banner, int isFamily, int amazonAds)
    {
        using var g = new GameFrameHost();
        Preferences.Set(AdPrefs.adspur, adspur);
        // 7 is a value Adds does not write in these cases, so finding it afterwards proves the
        // preference was left alone. Show_Ads starts at 0 for the same reason, as 1 is expected.
        Preferences.Set(AdPrefs.banner, 7);
        Preferences.Set(AdPrefs.Show_Ads, 0);
        var adds = new Adds { SmartBanner = smart, TopBanner = top, IsFamily = family, IsAmazon = amazon };
        // The flags must be set before Add, because the preferences are written during that call
        // and are read here before any frame. The screen setting is checked only after a step.
        new SceneObject("Adds").Add(adds);
        Assert.Equal(banner, Preferences.Get(AdPrefs.banner));
        Assert.Equal(isFamily, Preferences.Get(AdPrefs.IsFamily));
        Assert.Equal(amazonAds, Preferences.Get(AdPrefs.AmazonAds));
        Assert.Equal(1, Preferences.Get(AdPrefs.Show_Ads));
        g.Step();
        Assert.True(DeviceServices.KeepScreenOn);
    }

    [Fact]
    public void The_game_managers_wrappers_log_what_they_send_and_never_fail()
    {
        using var g = new GameFrameHost();
        g.Load("""
            objects:
              - name: GM
                components: [{ type: GameManager }]
            """);
        g.Step();
        // The scene holds no analytics or ad component, so the wrappers must get by without one.
        // What they did is read from the log.
        GameManager.Instance!.GoogleAnalytic("no tracker here");
        GameManager.Instance.Ads();
        GameManager.Instance.rateus();
        Assert.True(g.Logged("no tracker here"));
        Assert.True(g.Host.Log.Contains(Tillwick.Engine.Diagnostics.LogLevel.Info, "Open link: https://play.google.com/store/apps/details?id=com.tillwick.farm"));
    }

    /// <summary>
    /// A known scheme alone is not enough: an https link with a space or a line break is refused,
    /// and so is text that puts something before the scheme.
    /// </summary>
    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=x", true)]
    [InlineData("http://example.net/a", true)]
    [InlineData("amzn://apps/android?p=com.tillwick.farm", true)]
    [InlineData("market://details?id=com.tillwick.farm", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.net/a b", false)]
    [InlineData("https://example.net/\n--flag", false)]
    [InlineData("-x https://example.net", false)]
    [InlineData("", false)]
    public void Only_web_and_store_links_are_opened(string url, bool opened)
    {
        using var g = new GameFrameHost();
        var seen = new List<string>();
        DeviceServices.Opener = seen.Add;
        Assert.Equal(opened, DeviceServices.OpenLink(url));
        // The return value and the opener must agree: an accepted link arrives once and unchanged,
        // a refused one does not reach the opener.
        Assert.Equal(opened ? [url] : [], seen);
    }
}
