// The popups, and every overlay (test ads, the in-house panel, popups, the more-games page) taking the pointer:
// a click on an overlay never reaches the button beneath it.
using System.Numerics;
using Tillwick.Engine;
using Tillwick.Engine.AdKits;
using Tillwick.Engine.Device;
using Tillwick.Engine.Popups;
using Tillwick.Engine.Storage;
using Tillwick.Engine.UI;
using Tillwick.Game.Tests.Core;
using Tillwick.Game.Tests.Menus;

namespace Tillwick.Game.Tests.Ads;

/// <summary>
/// Holds the statics that its tests share with the game code: the constructor puts the network
/// flags, the link opener and the ad settings in a known state, and Dispose sets the network flags
/// again for the next test. xUnit builds a new instance per test case, so _opened starts empty each
/// time.
/// </summary>
public class OverlayTests : IDisposable
{
    private readonly GameFrameHost _g = new();
    private readonly List<string> _opened = new();

    public OverlayTests()
    {
        PopupView.internet = true;
        DeviceServices.ForceReachable = true;
        // Links the game opens end up in _opened instead of a browser, so a test can compare the
        // whole list.
        DeviceServices.Opener = _opened.Add;
        AdKitSystem.Current.Configure(SettingsFile.FromText("networks:\n  AdMob: { fill: always, load_delay: 0.1 }\n  AudienceNetwork: { fill: always, load_delay: 0.1 }\nshow_seconds: 100\n"));
    }

    public void Dispose()
    {
        _g.Dispose();
        PopupView.internet = true;
        DeviceServices.ForceReachable = null;
    }

    /// <summary>Presses and releases the pointer at <paramref name="p"/> as a player would, then runs a frame more.</summary>
    private void ClickAt(Vector2 p)
    {
        // The press and the release each get a frame of their own, so the UI sees both edges of
        // the click. The pointer is then parked at negative coordinates, off the screen, so it
        // rests on no button during the third frame. One click therefore advances the game by
        // three frames.
        var input = _g.Host.Input;
        input.Pointer = p;
        input.PointerHeld = true;
        _g.Step();
        input.PointerHeld = false;
        _g.Step();
        input.Pointer = new Vector2(-100, -100);
        _g.Step();
    }

    /// <summary>
    /// Searches depth first, starting with the root itself, and the first match wins. An object
    /// with the right name but no UIRect does not count, though its children are still searched. It
    /// throws when nothing fits, so a renamed widget fails with its name rather than with a null
    /// reference later.
    /// </summary>
    private static UIRect FindNamed(SceneObject root, string name)
    {
        if (root.Name == name && root.Get<UIRect>() is { } r) return r;
        foreach (var child in root.Transform.Children)
            if (TryFind(child.SceneObject, name) is { } found) return found;
        throw new InvalidOperationException($"no {name} under {root.Name}");
    }

    /// <summary>
    /// Returns null instead of throwing, because a branch without the name must let the search go
    /// on to its siblings.
    /// </summary>
    private static UIRect? TryFind(SceneObject o, string name)
    {
        if (o.Name == name && o.Get<UIRect>() is { } r) return r;
        foreach (var child in o.Transform.Children)
            if (TryFind(child.SceneObject, name) is { } found) return found;
        return null;
    }

    private const string PopupScene = """
        objects:
          - name: Analytics
            components: [{ type: GoogleAnalytics }]
          - name: Popups
            components: [{ type: PopupView }]
        """;

    [Theory]
    [InlineData("Rate now", "Rate Button pressed", true)]
    [InlineData("Later", "Remind Button pressed", false)]
    [InlineData("No, thanks", "Declined Button pressed", false)]
    public void Once_the_menu_was_passed_the_rate_prompt_comes_two_seconds_in_and_each_answer_is_logged(string button, string logged, bool opens)
    {
        // This preference is what separates the case from the fresh install below, which leaves it
        // unset and still has no popup after 3 seconds.
        Preferences.Set(AdPrefs.POP, 1);
        _g.Load(PopupScene);
        // 1.9 s and then 0.2 s more bracket the two-second mark: nothing at 1.9, one popup by 2.1.
        _g.Host.StepSeconds(1.9f);
        Assert.Empty(NativePopup.Open);
        _g.Host.StepSeconds(0.2f);
        var popup = Assert.Single(NativePopup.Open);
        Assert.Equal("Like this game?", FindNamed(popup, "Title").Get<Label>()!.Text);
        Assert.Equal("Please take a moment to rate it. Thanks for your support!", FindNamed(popup, "Message").Get<Label>()!.Text);
        Assert.Single(_g.Host.Log.Entries, e => e.Message.Contains("&cd=RUR&"));

        ClickAt(FindNamed(popup, button).ScreenRect.Center);
        Assert.Empty(NativePopup.Open);
        Assert.True(_g.Logged(logged));
        // Only "Rate now" may open the store page; for the other two answers the list must stay
        // empty.
        Assert.Equal(opens ? ["https://play.google.com/store/apps/details?id=com.tillwick.farm"] : [], _opened);
    }

    [Fact]
    public void A_fresh_install_gets_no_rate_prompt_and_going_offline_shows_one_message_per_run()
    {
        _g.Load(PopupScene);
        _g.Host.StepSeconds(3f);
        Assert.Empty(NativePopup.Open);

        // Reachability is looked at while the scene runs, so a single frame after the change is
        // enough for the message.
        DeviceServices.ForceReachable = false;
        _g.Step();
        var message = Assert.Single(NativePopup.Open);
        Assert.Equal("No Internet!", FindNamed(message, "Title").Get<Label>()!.Text);
        Assert.Equal("Please connect to internet and try again.", FindNamed(message, "Message").Get<Label>()!.Text);
        ClickAt(FindNamed(message, "OK").ScreenRect.Center);
        Assert.True(_g.Logged("Ok button Clicked"));

        // Back online and offline again, in a later scene: nothing more.
        DeviceServices.ForceReachable = true;
        // Loading the scene again brings a new PopupView, so whatever holds back a second message
        // has to outlive the component. The 3 seconds that follow also run past the two-second
        // mark of the rate prompt.
        _g.Load(PopupScene);
        _g.Step();
        DeviceServices.ForceReachable = false;
        _g.Host.StepSeconds(3f);
        Assert.Empty(NativePopup.Open);
    }

    /// <summary>Shows one overlay over a screen-wide button and returns the overlay's close button.</summary>
    private UIRect ShowOverlay(string kind)
    {
        // Each case runs one frame after showing its overlay, before the caller uses the close
        // button's rectangle. The caller must already have loaded a scene with AdmobScript and
        // instantiated "Big", or the first two cases find nothing to show.
        switch (kind)
        {
            case "test ad":
                // The settings give a load delay of 0.1 s, so after 0.5 s the interstitial is
                // ready and Show must return true.
                _g.Host.StepSeconds(0.5f);
                Assert.True(AdmobScript.interstitial!.Show());
                _g.Step();
                return FindNamed(Runtime.Current.Scenes.FindPath("(test ads)")!, "Close");
            case "in-house panel":
                InHouse.ShowFullScreenPanel();
                _g.Step();
                // The name comes from instantiating the "Big" resource in the test; the panel is
                // looked up as that clone.
                return FindNamed(SceneObject.FindByName("Big(Clone)")!, "Close");
            case "rate-us popup":
                NativePopup.ShowRateUs("Like this game?", "…", "https://play.google.com/store/apps/details?id=x");
                _g.Step();
                return FindNamed(NativePopup.Open[0], "Later");
            case "message popup":
                NativePopup.ShowMessage("No Internet!", "…");
                _g.Step();
                return FindNamed(NativePopup.Open[0], "OK");
            // A mistyped kind in the test data fails here instead of testing nothing.
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [InlineData("test ad")]
    [InlineData("in-house panel")]
    [InlineData("rate-us popup")]
    [InlineData("message popup")]
    public void A_click_on_an_overlay_or_its_close_button_never_reaches_the_button_beneath(string kind)
    {
        // Beneath is anchored from corner to corner with no size offset, so it fills the canvas
        // and would count any click that an overlay let through.
        _g.Load("""
            objects:
              - name: Ads
                components: [{ type: AdmobScript }]
              - name: Screen
                components: [{ type: Canvas }]
                children:
                  - name: Beneath
                    components: [{ type: Button, AnchorMin: [0, 0], AnchorMax: [1, 1], Size: [0, 0] }]
            """);
        Prefabs.InstantiateResource("Big");
        int beneath = 0;
        _g.Find<Button>("Screen/Beneath").OnClick.AddListener(() => beneath++);
        _g.Step();
        var close = ShowOverlay(kind);

        ClickAt(new Vector2(5, 715)); // on the overlay, away from its buttons
        Assert.Equal(0, beneath);
        // The overlay is still open, so the click was swallowed and did not close it either.
        Assert.NotNull(UI.ModalCanvas);

        // This click removes the overlay while the pointer is over Beneath, so a count of 0 shows
        // that the same click is not passed on once the overlay is gone.
        ClickAt(close.ScreenRect.Center);
        Assert.Equal(0, beneath);
        Assert.Null(UI.ModalCanvas); // closed
        // The control for the zeros above: the same spot does reach Beneath when no overlay is
        // open, which brings the count to exactly 1.
        ClickAt(close.ScreenRect.Center); // now the button beneath is reached again
        Assert.Equal(1, beneath);
    }

    /// <summary>
    /// Asks the current runtime on each use, so no system is kept from an earlier host.
    /// </summary>
    private static UISystem UI => Runtime.Current.GetSystem<UISystem>();

    [Fact]
    public void In_the_main_menu_the_more_games_pages_Back_does_not_press_the_menu_button_under_it()
    {
        using var menu = new MenuHost();
        // Assigned again once the menu host exists, so that _opened is the list in force during
        // this test.
        DeviceServices.Opener = _opened.Add;
        menu.Host.Load("main_menu");
        menu.Step();
        menu.Click("Screen/Board/MoreGames");
        Assert.True(menu.Object("Screen/MoreGames").ActiveSelf);
        var back = menu.Find<UIRect>("Screen/MoreGames/Panel/Back").ScreenRect;
        var beneath = menu.Find<UIRect>("Screen/Board/MoreGames").ScreenRect;
        // Guards the test's premise: if the layout moved the two apart, the checks after the click
        // would pass without proving anything.
        Assert.True(beneath.Contains(back.Center), "the page's Back lies over the more games button");
        menu.Click("Screen/MoreGames/Panel/Back");
        Assert.False(menu.Object("Screen/MoreGames").ActiveSelf); // the button beneath would have opened it again
        Assert.Empty(_opened);
        Assert.DoesNotContain(menu.Host.Log.Entries, e => e.Message.StartsWith("Open link"));
    }
}
