/*
 * Checks what a pointer press, slide and release does to buttons, sliders and drag areas, and
 * which element receives it when several overlap. Most tests place elements around Centre, where
 * reference and render pixels agree at 1280×720, move the pointer through the UiFixture, and read
 * a click log or the state of the control. A frame must run after elements are added or changed,
 * since hits are decided on rectangles that have been laid out. The first test goes through a
 * scene text and a HeadlessHost instead, which also covers the event list written in the scene.
 */
using System.Numerics;
using Tillwick.Engine.Input;
using Tillwick.Engine.UI;

namespace Tillwick.Engine.Tests.UI;

public class PointerTests
{
    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>
    /// The caller owns the returned fixture and must dispose of it. A frame has already run, so the
    /// button covers x 540 to 740 and y 320 to 400 and can be pressed at once.
    /// </summary>
    private static (UiFixture F, Button Button, List<string> Clicks) ButtonAtCentre(int width = 1280, int height = 720)
    {
        var f = new UiFixture(width, height);
        var clicks = new List<string>();
        var button = f.Add<Button>("Play", Centre, new(200, 80));
        button.OnClick.AddListener(() => clicks.Add("Play"));
        f.Step();
        return (f, button, clicks);
    }

    [Fact]
    public void Scene_button_fires_its_event_list_once_for_a_press_and_release()
    {
        using var host = new Hosting.HeadlessHost();
        // Calls is static and keeps entries from earlier tests, so it is emptied first.
        Target.Calls.Clear();
        host.LoadText("""
            objects:
              - name: T
                components: [ { type: Target } ]
              - name: HUD
                components: [ { type: Canvas } ]
              - name: HUD/Pause
                components:
                  - type: Button
                    AnchorMin: [1, 0]
                    AnchorMax: [1, 0]
                    Pivot: [1, 0]
                    Position: [-20, 20]
                    Size: [80, 80]
                    OnClick:
                      - { ref: T, component: Target, call: Say, arg: pause }
            """);
        host.Step();
        // 1920×1080: the button covers x 1770..1890, y 30..150.
        host.Runtime.GetSystem<UISystem>().SetRenderSize(1920, 1080);
        // The middle of the button at this size. Without the 1.5 scale the button would end at y
        // 100 and start at x 1820, so the check below would prove less.
        host.Input.Pointer = new Vector2(1830, 90);
        host.Input.PointerHeld = true;
        // Held for several frames to show that neither the press nor holding it fires anything.
        host.Step(3);
        Assert.Empty(Target.Calls);
        host.Input.PointerHeld = false;
        // More than one frame after the release, so a second firing would show up in the list.
        host.Step(3);
        Assert.Equal(["string pause"], Target.Calls);
    }

    /// <summary>
    /// The second row releases at x 900, beyond the button's right edge at 740.
    /// </summary>
    public static TheoryData<string, float, float, bool> Gestures => new()
    {
        { "press and release over it", 640, 360, true },
        { "release after sliding off", 900, 360, false },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void Click_needs_press_and_release_over_the_button(string _, float releaseX, float releaseY, bool fires)
    {
        var (f, _, clicks) = ButtonAtCentre();
        using (f)
        {
            f.Press(Centre);
            f.Step(2);
            f.Release(new Vector2(releaseX, releaseY));
            Assert.Equal(fires ? 1 : 0, clicks.Count);

            clicks.Clear();
            // The reverse case: a release over the button counts for nothing unless the press
            // began there too.
            f.Press(new Vector2(100, 100)); // pressed elsewhere, released over it
            f.Release(Centre);
            Assert.Empty(clicks);
        }
    }

    /// <summary>
    /// Under lies beneath Play, so the log tells a swallowed click from one that passes through. A
    /// button that is not interactable still takes the click, giving an empty log, while a group
    /// that is not interactable lets it through to Under. Alpha 0 stops blocking, but 0.01 still
    /// blocks.
    /// </summary>
    public static TheoryData<string, Action<UiFixture, Button>, string[]> Blockers => new()
    {
        { "button not interactable", (_, b) => b.Interactable = false, [] },
        { "its group not interactable", (_, b) => b.SceneObject.Add<UIGroup>().Interactable = false, ["Under"] },
        { "covered by an image", (f, _) => f.Add<Image>("Cover", Centre, new(400, 400)), [] },
        { "covered by a non-blocking group", (f, _) => f.Add<Image>("Cover", Centre, new(400, 400)).SceneObject.Add<UIGroup>().BlocksTouches = false, ["Play"] },
        { "covered by a group faded out", (f, _) => f.Add<Image>("Fader", Centre, new(400, 400)).SceneObject.Add<UIGroup>().Alpha = 0f, ["Play"] },
        { "covered by a group half faded", (f, _) => f.Add<Image>("Fader", Centre, new(400, 400)).SceneObject.Add<UIGroup>().Alpha = 0.01f, [] },
        { "covered by a label (not a hit target)", (f, _) => f.Add<Label>("Caption", Centre, new(400, 400)), ["Play"] },
        { "covered by a higher canvas", (f, _) => f.Add<Image>("Cover", Centre, new(400, 400), f.NewCanvas("Popup", 10).SceneObject), [] },
        { "a lower canvas above in the tree", (f, _) => f.Add<Image>("Cover", Centre, new(400, 400), f.NewCanvas("Back", -10).SceneObject), ["Play"] },
    };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void Click_reaches_only_the_topmost_target(string _, Action<UiFixture, Button> arrange, string[] expected)
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        // Added first so that Play is drawn over it, and larger so that it surrounds Play on every
        // side.
        f.Add<Button>("Under", Centre, new(300, 300)).OnClick.AddListener(() => clicks.Add("Under"));
        var button = f.Add<Button>("Play", Centre, new(200, 80));
        button.OnClick.AddListener(() => clicks.Add("Play"));
        // Runs after both buttons exist, so a cover on the same canvas ends up on top, and before
        // the step that lays everything out.
        arrange(f, button);
        f.Step();
        f.Click(Centre);
        f.Step();
        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void Press_on_a_child_goes_to_the_button_above_it()
    {
        var (f, button, clicks) = ButtonAtCentre();
        using (f)
        {
            // Anchored to the middle of its parent, the icon sits right under the pointer and is
            // hit first, so the click has to find its way up to the button.
            f.Add<Image>("Icon", Vector2.Zero, new(40, 40), button.SceneObject, i => { i.AnchorMin = i.AnchorMax = new(0.5f, 0.5f); });
            f.Step();
            f.Click(Centre);
            Assert.Single(clicks);
        }
    }

    [Fact]
    public void Button_state_follows_hover_press_and_switches()
    {
        var (f, button, _) = ButtonAtCentre();
        using (f)
        {
            f.PointerAt(new Vector2(10, 10));
            f.Step();
            Assert.Equal(ButtonState.Normal, button.State);
            f.PointerAt(Centre);
            f.Step();
            Assert.Equal(ButtonState.Hover, button.State);
            Assert.Equal(button.HoverColor, button.CurrentColor);
            f.Press(Centre);
            Assert.Equal(ButtonState.Pressed, button.State);
            f.PointerAt(new Vector2(10, 10)); // slid off while held
            f.Step();
            // Sliding off ends the pressed look even though the pointer is still held.
            Assert.Equal(ButtonState.Normal, button.State);
            // Ends the press first, so the disabled state below is not mixed up with one still
            // going on.
            f.Release();
            button.Interactable = false;
            f.PointerAt(Centre);
            f.Step();
            Assert.Equal(ButtonState.Disabled, button.State);
            Assert.Equal(button.DisabledColor, button.CurrentColor);
        }
    }

    [Fact]
    public void Switching_a_button_off_mid_press_cancels_the_click()
    {
        var (f, button, clicks) = ButtonAtCentre();
        using (f)
        {
            f.Press(Centre);
            button.SceneObject.SetActive(false);
            // A frame has to run while the button is off, as this is when the press is dropped.
            // The pointer stays over the button, so a press that survived would click on release.
            f.Step();
            button.SceneObject.SetActive(true);
            f.Step();
            f.Release();
            Assert.Empty(clicks);
            Assert.False(button.IsPressed);
        }
    }

    [Fact]
    public void Pointer_over_ui_counts_controls_and_presses_but_not_drag_areas()
    {
        var (f, _, _) = ButtonAtCentre();
        using (f)
        {
            // Spans x 800 to 1200 over the full height, clear of the button, so the point at 1000
            // meets only the drag area.
            f.Add<TouchDragArea>("Look", new(1000, 360), new(400, 720));
            f.Step();
            var ui = f.Ui;

            f.PointerAt(Centre); f.Step();
            Assert.True(ui.IsPointerOverUI);
            f.PointerAt(new Vector2(100, 100)); f.Step();
            Assert.False(ui.IsPointerOverUI);
            f.PointerAt(new Vector2(1000, 360)); f.Step();
            Assert.False(ui.IsPointerOverUI);
            // IsOverControl answers for a given point, whereas IsPointerOverUI follows the pointer
            // and the press in progress.
            Assert.False(ui.IsOverControl(new Vector2(1000, 360)));
            Assert.True(ui.IsOverControl(Centre));

            f.Press(Centre);
            f.PointerAt(new Vector2(100, 100)); f.Step(); // the press is still on the button
            Assert.True(ui.IsPointerOverUI);
            f.Release();
            // The pointer is still on empty ground at (100, 100), so with the press gone nothing
            // holds the flag up.
            Assert.False(ui.IsPointerOverUI);
        }
    }

    [Fact]
    public void Slider_follows_the_pointer_within_its_range_when_interactable()
    {
        using var f = new UiFixture(1920, 1080);
        // 400 reference pixels wide from x = 100: 600 render pixels from x = 150.
        var slider = f.Add<Slider>("Volume", new(100, 300), new(400, 20), setup: s => { s.Pivot = new(0, 0.5f); s.MinValue = 0; s.MaxValue = 10; });
        int changes = 0;
        slider.OnValueChanged.AddListener(() => changes++);
        f.Step();

        // The press is 150 pixels into a track of 600, a quarter of the range 0 to 10, which gives
        // 2.5. The height 450 is the slider's y of 300 times 1.5.
        f.Press(new Vector2(150 + 150, 450));
        Assert.Equal(2.5f, slider.Value, 3);
        f.PointerAt(new Vector2(5000, 450)); // dragged far past the end
        f.Step();
        Assert.Equal(10f, slider.Value, 3);
        f.Release();
        // One change came from the press and one from the drag, and the release added none.
        Assert.Equal(2, changes);

        slider.Interactable = false;
        // The left end of the track would set 0 if the slider still listened, so staying at 10
        // proves that it ignored the click.
        f.Click(new Vector2(150, 450));
        Assert.Equal(10f, slider.Value, 3);
        Assert.Equal(1f, slider.Normalized);
    }
}
