// The main menu's in-house objects, the banner's renewal, the panel slots, the picture of one enabling in three and
// the banner failure rules.
using Tillwick.Engine;
using Tillwick.Engine.AdKits;
using Tillwick.Engine.Device;
using Tillwick.Engine.Storage;
using Tillwick.Game.Tests.Core;

namespace Tillwick.Game.Tests.Ads;

public class InHouseTests
{
    private const string Menu = """
        objects:
          - name: Ads
            components: [{ type: AdmobScript }]
          - name: "2"
            children: [{ name: S0, active: false }, { name: S1, active: false }, { name: S2, active: false }]
          - name: Menu
            components: [{ type: MainMenuIH }]
        """;

    private static GameFrameHost Start(string fill = "never")
    {
        var g = new GameFrameHost();
        AdKitSystem.Current.Configure(SettingsFile.FromText($$"""
            networks:
              AdMob: { fill: {{fill}}, load_delay: 0.1 }
              AdMobNative: { fill: {{fill}}, load_delay: 0.1 }
              AudienceNetwork: { fill: {{fill}}, load_delay: 0.1 }
              IronSource: { fill: {{fill}}, load_delay: 0.1 }
            """));
        return g;
    }

    private static bool[] Slots() => Enumerable.Range(0, 3).Select(i => SceneObject.FindByName("2")!.Transform.GetChild(i).SceneObject.ActiveSelf).ToArray();

    private static int Clones(string name)
    {
        int n = 0;
        foreach (var scene in Runtime.Current.Scenes.Loaded.Append(Runtime.Current.Scenes.Persistent))
            scene.Visit(o => { if (o.Name == name && !o.IsDestroyed) n++; });
        return n;
    }

    [Fact]
    public void The_menu_creates_its_in_house_objects_once_and_leaving_it_sets_POP_and_asks_for_the_top_banner()
    {
        using var g = Start();
        Preferences.Set(AdPrefs.banner, 1);
        g.Load(Menu);
        g.Step(2); // the objects the menu makes start in the next frame
        Assert.Equal([true, true, true], Slots());
        Assert.All(new[] { "Big(Clone)", "Inhouse_Ads(Clone)", "Ban(Clone)", "FAN(Clone)" }, n => Assert.NotNull(SceneObject.FindByName(n)));
        Assert.Null(SceneObject.FindByName("AdC(Clone)"));
        Assert.Equal(0, Preferences.Get(AdPrefs.POP));

        InHouse.ShowBannerPicture(true);
        var audience = SimulatedNetwork.Get("AudienceNetwork").LoadRequests;
        var admob = SimulatedNetwork.Get("AdMob").LoadRequests;
        g.Object("Menu").SetActive(false); // the menu is left
        Assert.Equal(1, Preferences.Get(AdPrefs.POP));
        Assert.Equal([false, false, false], Slots());
        Assert.False(InHouse.BannerPicture()!.ActiveSelf);
        Assert.Equal(audience + 1, SimulatedNetwork.Get("AudienceNetwork").LoadRequests);
        g.Step(20); // the Audience Network banner fails: an AdMob top banner instead
        Assert.Equal(admob + 1, SimulatedNetwork.Get("AdMob").LoadRequests);

        // The menu again: the survivors are not made a second time.
        g.Load(Menu);
        g.Step();
        Assert.Equal(1, Clones("Ban(Clone)"));
        Assert.Equal(1, Clones("FAN(Clone)"));
        Assert.Equal(1, Clones("Big(Clone)"));
    }

    [Fact]
    public void Leaving_the_real_main_menu_for_the_level_selection_sets_POP()
    {
        using var g = Start();
        g.Host.Load("main_menu");
        g.Step(2);
        Assert.Equal(0, Preferences.Get(AdPrefs.POP));
        Assert.NotNull(SceneObject.FindByName("Ban(Clone)"));
        g.Host.Load("level_selection");
        Assert.Equal(1, Preferences.Get(AdPrefs.POP));
    }

    [Fact]
    public void The_family_edition_makes_no_in_house_panel_nor_slots_and_the_Amazon_edition_makes_AdColony()
    {
        using var g = Start();
        Preferences.Set(AdPrefs.IsFamily, 1);
        Preferences.Set(AdPrefs.AmazonAds, 1);
        g.Load(Menu);
        g.Step();
        Assert.Equal([false, false, false], Slots());
        Assert.Null(SceneObject.FindByName("Big(Clone)"));
        Assert.NotNull(SceneObject.FindByName("Ban(Clone)"));
        Assert.NotNull(SceneObject.FindByName("AdC(Clone)"));
        Assert.Null(SceneObject.FindByName("FAN(Clone)"));
    }

    [Fact]
    public void The_in_house_banner_renews_itself_every_minute_and_asks_for_the_banner_again()
    {
        using var g = Start();
        Preferences.Set(AdPrefs.banner, 2);
        g.Load(Menu);
        g.Step();
        var first = SceneObject.FindByName("Ban(Clone)");
        var audience = SimulatedNetwork.Get("AudienceNetwork").LoadRequests;
        g.Host.StepSeconds(59.5f);
        Assert.Same(first, SceneObject.FindByName("Ban(Clone)"));
        g.Host.StepSeconds(1f);
        Assert.True(first!.IsDestroyed);
        Assert.Equal(1, Clones("Ban(Clone)"));
        Assert.Equal(audience + 1, SimulatedNetwork.Get("AudienceNetwork").LoadRequests);
    }

    [Theory]
    // family, banner -> slots shown while the panel is
    [InlineData(0, 0, new[] { true, true, false })]
    [InlineData(0, 1, new[] { false, false, true })]
    [InlineData(1, 0, new[] { false, false, false })]
    public void A_panel_shows_the_in_house_slots_of_the_banner_kind_or_in_the_family_edition_the_panel_banner(int family, int banner, bool[] shown)
    {
        using var g = Start("always");
        Preferences.Set(AdPrefs.POP, 1);
        Preferences.Set(AdPrefs.IsFamily, family);
        Preferences.Set(AdPrefs.banner, banner);
        g.Load("""
            objects:
              - name: "2"
                children: [{ name: S0, active: false }, { name: S1, active: false }, { name: S2, active: false }]
              - name: Panel
                active: false
                components: [{ type: NativeAdsController }]
            """);
        var native = SimulatedNetwork.Get("AdMobNative");
        g.Object("Panel").SetActive(true);
        Assert.Equal(shown, Slots());
        Assert.Equal(family == 1 ? 1 : 0, native.LoadRequests); // the panel banner, of the (empty) panel unit
        g.Object("Panel").SetActive(false);
        Assert.Equal([false, false, false], Slots());
    }

    [Fact]
    public void The_complete_areas_picture_shows_on_a_draw_of_1_in_0_to_2_and_always_once_shown()
    {
        using var g = Start();
        var draws = new Queue<int>([0, 2, 1, 0, 2]);
        BigImageController.Draw = (_, _) => draws.Dequeue();
        try
        {
            g.Load("""
                objects:
                  - name: IH_Complete
                    children: [{ name: C0 }, { name: Picture, active: false }, { name: C2 }, { name: Companion, active: false }]
                  - name: Panel
                    active: false
                    components: [{ type: BigImageController }]
                """);
            var seen = new List<bool>();
            for (int i = 0; i < 5; i++)
            {
                g.Object("Panel").SetActive(true);
                seen.Add(g.Object("IH_Complete/Picture").ActiveSelf && g.Object("IH_Complete/Companion").ActiveSelf);
                g.Object("Panel").SetActive(false);
            }
            Assert.Equal([false, false, true, true, true], seen);
            Assert.Equal(1, g.Find<BigImageController>("Panel").mine);
        }
        finally { BigImageController.Draw = GameRandom.Next; }
    }

    [Theory]
    // POP, AmazonAds -> the in-house picture after an IronSource and an Amazon AdMob banner failure
    [InlineData(0, 1, false, true)]
    [InlineData(1, 1, true, true)]
    [InlineData(1, 0, true, false)]
    public void Failed_network_banners_switch_the_in_house_picture_on_only_once_the_menu_was_passed(int pop, int amazon, bool afterIronSource, bool afterAmazonAdMob)
    {
        using var g = Start();
        Preferences.Set(AdPrefs.POP, pop);
        Preferences.Set(AdPrefs.AmazonAds, amazon);
        Preferences.Set(AdPrefs.banner, 1);
        g.Load("""
            objects:
              - name: Native
                components: [{ type: AdmobNative }]
            """);
        Prefabs.InstantiateResource("Ban");
        g.Step();
        var passedOn = new List<string>();
        IronSourceBanner.BannerAdLoadFailed += passedOn.Add;
        try
        {
            IronSourceBanner.LoadAndShowTop();
            g.Step(20);
            Assert.Equal(afterIronSource, InHouse.BannerPicture()!.ActiveSelf);
            Assert.Equal(afterIronSource ? 1 : 0, passedOn.Count);
        }
        finally { IronSourceBanner.BannerAdLoadFailed -= passedOn.Add; }

        InHouse.ShowBannerPicture(false);
        NamedBannerKit.ShowBanner("", 400, 70, BannerPosition.Top, 0, AddsCalling.BannerInstanceName);
        g.Step(20);
        Assert.Equal(afterAmazonAdMob, InHouse.BannerPicture()!.ActiveSelf);
        Assert.True(g.Logged("handler onAdmobBannerEvent---onAdFailedToLoad   No ad unit"));
    }
}
