/*
 * Drives the UI by named inputs through a small Screen helper and checks which control has the
 * focus and which buttons were clicked. Buttons made by Screen write their name into Clicks, and
 * Tap sends one input and runs one frame, so each test reads as a list of taps with the expected
 * focus or log. A test steps once after building its controls, because focus is only given out
 * during a frame. The last test taps the pointer instead of a key.
 */
using System.Numerics;
using Tillwick.Engine.Input;
using Tillwick.Engine.UI;

namespace Tillwick.Engine.Tests.UI;

/// <summary>Keyboard and gamepad use of the UI: focus, arrows, Submit, Back, shortcuts, overlays.</summary>
public class NavigationTests
{
    private sealed class Screen : IDisposable
    {
        public UiFixture F { get; } = new();
        public List<string> Clicks { get; } = new();

        /// <summary>
        /// The logging listener goes on after setup but before any listener a test adds to the
        /// returned button, so the log shows clicks in the order they happened.
        /// </summary>
        public Button Button(string name, float x, float y, SceneObject? parent = null, Action<Button>? setup = null) =>
            F.Add<Button>(name, new(x, y), new(200, 60), parent, b => { setup?.Invoke(b); b.OnClick.AddListener(() => Clicks.Add(name)); });

        public void Tap(string input) { F.Host.Input.Tap(input); F.Step(); }

        public string? Focused => F.Ui.Focused?.SceneObject.Name;

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Arrows_move_the_focus_to_the_nearest_control_that_way_and_Submit_presses_it()
    {
        using var s = new Screen();
        s.Button("Play", 640, 200, setup: b => b.FocusFirst = false);
        s.Button("Options", 640, 300, setup: b => b.FocusFirst = true);
        s.Button("Exit", 640, 400);
        s.Button("Sound", 1100, 650);
        // Locked lies between Exit and Sound, so a move down from Exit would stop here if disabled
        // buttons counted.
        s.Button("Locked", 640, 500, setup: b => b.Interactable = false);
        // Hud is above Play, where the last Up would land if it were navigable.
        s.Button("Hud", 640, 100, setup: b => b.Navigable = false);
        s.F.Step();
        Assert.Equal("Options", s.Focused); // FocusFirst, not the first in drawing order

        var path = new List<string?>();
        foreach (var key in new[] { UISystem.NavigateDown, UISystem.NavigateDown, UISystem.NavigateRight, UISystem.NavigateUp, UISystem.NavigateUp, UISystem.NavigateUp, UISystem.NavigateUp })
        {
            s.Tap(key);
            path.Add(s.Focused);
        }
        // Down skips Locked (not usable) and ends on Sound, the only control further down; nothing is right of it;
        // Up climbs back to the top and stops there; Hud is never reached.
        Assert.Equal(["Exit", "Sound", "Sound", "Exit", "Options", "Play", "Play"], path);
        // Moving the focus alone must never press anything.
        Assert.Empty(s.Clicks);

        s.Tap(UISystem.Submit);
        Assert.Equal(["Play"], s.Clicks);
    }

    [Fact]
    public void An_overlay_takes_the_focus_Back_presses_its_cancel_button_and_the_focus_comes_back()
    {
        using var s = new Screen();
        s.Button("Play", 640, 200);
        var exit = s.Button("Exit", 640, 300, setup: b => b.Cancel = true);
        // Covers the whole 1280×720 screen and is added after Play and Exit, so it is drawn over
        // both of them.
        var overlay = s.F.Add<Image>("Confirm", new(640, 360), new(1280, 720));
        overlay.SceneObject.SetActive(false);
        var stay = s.Button("Stay", 540, 360, overlay.SceneObject, b => { b.Cancel = true; b.FocusFirst = true; });
        s.Button("Leave", 740, 360, overlay.SceneObject);
        exit.OnClick.AddListener(() => overlay.SceneObject.SetActive(true));
        stay.OnClick.AddListener(() => overlay.SceneObject.SetActive(false));
        s.F.Step();

        s.Tap(UISystem.NavigateDown);
        Assert.Equal("Exit", s.Focused);
        s.Tap(UISystem.Back); // the screen's cancel button: Exit opens the question
        // The click opens the overlay during Tap's own frame, so one more frame runs before the
        // focus is checked.
        s.F.Step();
        Assert.True(overlay.SceneObject.ActiveSelf);
        Assert.Equal("Stay", s.Focused); // the covered buttons cannot hold the focus
        s.Tap(UISystem.NavigateUp);
        Assert.Equal("Stay", s.Focused); // Play is under the overlay

        s.Tap(UISystem.Back); // now the overlay's cancel button is the topmost one
        s.F.Step();
        Assert.False(overlay.SceneObject.ActiveSelf);
        Assert.Equal(["Exit", "Stay"], s.Clicks);
        // The focus returns to the button that held it before the overlay, not to Play, the first
        // in order.
        Assert.Equal("Exit", s.Focused);
    }

    [Fact]
    public void A_shortcut_presses_its_button_only_while_the_button_can_be_reached_and_one_key_press_makes_one_click()
    {
        using var s = new Screen();
        // Pause and Resume share one shortcut. Resume's panel covers Pause while it is open, so
        // the same key opens and closes it in turn.
        var pause = s.Button("Pause", 1200, 60, setup: b => { b.Shortcut = "Pause"; b.Navigable = false; });
        var panel = s.F.Add<Image>("Panel", new(640, 360), new(1280, 720));
        panel.SceneObject.SetActive(false);
        var resume = s.Button("Resume", 640, 360, panel.SceneObject, b => { b.Shortcut = "Pause"; b.Text = "Resume"; });
        pause.OnClick.AddListener(() => panel.SceneObject.SetActive(true));
        resume.OnClick.AddListener(() => panel.SceneObject.SetActive(false));
        s.F.Step();
        Assert.Null(s.Focused); // nothing navigable on the open screen

        s.Tap("Pause");
        Assert.Equal(["Pause"], s.Clicks); // not Resume as well, though it showed within the same frame
        s.Tap("Pause");
        s.Tap("Pause");
        Assert.Equal(["Pause", "Resume", "Pause"], s.Clicks);

        // Presses Resume for the fourth click and closes the panel, which leaves Pause uncovered.
        // The next tap can therefore only fail because Pause is hidden.
        s.Tap("Pause");
        pause.SceneObject.SetActive(false);
        s.Tap("Pause");
        Assert.Equal(4, s.Clicks.Count); // a hidden button's key does nothing
        Controls.ShortcutLabel = name => name == "Pause" ? "P" : null;
        try { Assert.Equal("Resume (P)", resume.DisplayText); }
        finally { Controls.ShortcutLabel = null; }
    }

    [Fact]
    public void A_focused_slider_takes_left_and_right_as_value_steps()
    {
        using var s = new Screen();
        var slider = s.F.Add<Slider>("Volume", new(640, 300), new(400, 30), setup: sl => { sl.Value = 0.5f; sl.Step = 0.25f; });
        int changes = 0;
        slider.OnValueChanged.AddListener(() => changes++);
        s.Button("Back", 640, 400);
        s.F.Step();
        Assert.Equal("Volume", s.Focused);
        // Three steps of 0.25 from 0.5 give 0.75, then 1, then 1 again, held at the maximum. Only
        // real changes of value fire the event.
        s.Tap(UISystem.NavigateRight);
        s.Tap(UISystem.NavigateRight);
        s.Tap(UISystem.NavigateRight);
        Assert.Equal(1f, slider.Value);
        Assert.Equal(2, changes); // the third step changed nothing
        s.Tap(UISystem.NavigateLeft);
        Assert.Equal(0.75f, slider.Value);
        s.Tap(UISystem.NavigateDown);
        Assert.Equal("Back", s.Focused);
    }

    [Fact]
    public void A_click_pressed_and_released_between_two_frames_still_clicks()
    {
        using var s = new Screen();
        s.Button("Play", 640, 360);
        s.F.Step();
        s.F.PointerAt(new Vector2(640, 360));
        // Press and release both arrive before the next frame, so no frame ever sees the pointer
        // held.
        s.F.Host.Input.TapPointer();
        s.F.Step();
        Assert.Equal(["Play"], s.Clicks);
        // Idle frames afterwards show that the tap was used up and does not click again.
        s.F.Step(3);
        Assert.Single(s.Clicks);
    }
}
