/*
 * Checks the timed pieces that carry the player from one scene to the next: the splash, the
 * loading overlay and the panels that hide themselves. Time is simulated by stepping the host, and
 * each delay is tested just before and just after it is due. On an overlay three components work
 * together: LoadingBar fills the slider, loading watches it and switches scenes near the end, and
 * load hides the object later.
 */
using Tillwick.Engine;
using Tillwick.Engine.UI;

namespace Tillwick.Game.Tests.Menus;

public class LoaderTests : IDisposable
{
    private readonly MenuHost _menu = new();
    public void Dispose() => _menu.Dispose();

    [Fact]
    public void Splash_opens_the_main_menu_after_eight_seconds_of_game_time()
    {
        _menu.Load("objects: [ { name: Splash, components: [ { type: Splash } ] } ]");

        // Stops a tenth of a second short of eight; the next step goes to 8.1, so the switch must
        // fall between the two.
        _menu.Host.StepSeconds(7.9f);
        Assert.Equal("test", _menu.ActiveScene);
        _menu.Host.StepSeconds(0.2f);
        Assert.Equal("main_menu", _menu.ActiveScene);
    }

    [Fact]
    public void Loading_switches_scenes_once_its_slider_reaches_0_99_and_does_not_move_it()
    {
        _menu.Load("""
            objects:
              - name: Canvas
                components: [ { type: Canvas } ]
                children:
                  - name: Overlay
                    components:
                      - { type: Slider, Value: 0.98 }
                      - { type: loading, slid: { ref: Canvas/Overlay, component: Slider }, scene_name: empty }
            """);
        // Ten frames just below the threshold must change neither the scene nor the slider, which
        // shows that this component only reads the value and relies on something else to move it.
        _menu.Step(10);
        Assert.Equal("test", _menu.ActiveScene);
        Assert.Equal(0.98f, _menu.Find<Slider>("Canvas/Overlay").Value);

        _menu.Find<Slider>("Canvas/Overlay").Value = 0.99f;
        _menu.Step();
        Assert.Equal("empty", _menu.ActiveScene);
    }

    [Fact]
    public void A_loading_overlay_fills_its_bar_and_opens_its_scene_before_it_hides_itself()
    {
        _menu.Load("""
            objects:
              - name: Canvas
                components: [ { type: Canvas } ]
                children:
                  - name: Overlay
                    active: false
                    components:
                      - { type: loading, slid: { ref: Canvas/Overlay/Bar, component: Slider }, scene_name: empty }
                      - { type: load }
                      - { type: LoadingBar, slid: { ref: Canvas/Overlay/Bar, component: Slider }, Percent: { ref: Canvas/Overlay/Percent, component: Label } }
                    children:
                      - { name: Bar, components: [ { type: Slider } ] }
                      - { name: Percent, components: [ { type: Label } ] }
            """);
        _menu.Step();
        // The overlay starts inactive, so its timers begin here and not when the scene is loaded.
        _menu.Object("Canvas/Overlay").SetActive(true);
        // Half full after 1.25 seconds means a full bar after about 2.5. The ranges allow five
        // points either way for frame timing.
        _menu.Host.StepSeconds(1.25f);
        Assert.InRange(_menu.Find<Slider>("Canvas/Overlay/Bar").Value, 0.45f, 0.55f);
        Assert.Matches("^(4[5-9]|5[0-5])%$", _menu.Find<Label>("Canvas/Overlay/Percent").Text);

        // Brings the total to 2.65 seconds: after the bar passes 0.99 but before load would hide
        // the overlay at three. If the overlay were hidden first, the scene switch could be lost
        // with it.
        _menu.Host.StepSeconds(1.4f);
        Assert.Equal("empty", _menu.ActiveScene);
    }

    [Fact]
    public void Load_hides_its_object_three_seconds_after_it_first_starts()
    {
        _menu.Load("objects: [ { name: Overlay, components: [ { type: load } ] } ]");
        _menu.Step();

        _menu.Host.StepSeconds(2.9f);
        Assert.True(_menu.Object("Overlay").ActiveSelf);
        _menu.Host.StepSeconds(0.2f);
        Assert.False(_menu.Object("Overlay").ActiveSelf);
    }

    [Fact]
    public void GoAwayAtEscapeKey_hides_its_object_when_back_is_released()
    {
        _menu.Load("objects: [ { name: Panel, components: [ { type: GoAwayAtEscapeKey } ] } ]");
        // Three frames with the button down show that the press itself does nothing; only the
        // release hides the panel.
        _menu.Host.Input.Hold("Back");
        _menu.Step(3);
        Assert.True(_menu.Object("Panel").ActiveSelf); // held, not yet released

        _menu.Host.Input.Release("Back");
        _menu.Step();
        Assert.False(_menu.Object("Panel").ActiveSelf);
    }
}
