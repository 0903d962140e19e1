// The real menu scenes and the pause screen played with keys only: the focus order, Enter, Escape, P.
using Tillwick.Engine;
using Tillwick.Engine.Storage;
using Tillwick.Engine.UI;

namespace Tillwick.Game.Tests.Menus;

/// <summary>
/// Asserts where the focus lands after each key press, since the focus order is what a player
/// without a pointer depends on. The scenes are the shipped ones, so renaming or moving a control
/// in them changes the expected paths here.
/// </summary>
public class KeyboardMenuTests : IDisposable
{
    private readonly MenuHost _menu = new();
    public void Dispose() => _menu.Dispose();

    /// <summary>
    /// Gives the full scene path, or null when nothing has the focus, so controls with the same
    /// name on different panels stay distinct, such as the No button of each question.
    /// </summary>
    private string? Focused => _menu.Host.Runtime.GetSystem<UISystem>().Focused?.SceneObject.Path;

    /// <summary>Presses an input button for one frame, then lets the screen settle for a frame.</summary>
    private void Key(string input)
    {
        _menu.Host.Input.Tap(input);
        _menu.Step(2);
    }

    [Fact]
    public void The_main_menu_starts_on_play_walks_its_board_and_escape_asks_before_leaving()
    {
        _menu.Host.Load("main_menu");
        _menu.Step(2);
        Assert.Equal("Screen/Board/Play", Focused);

        var order = new List<string?>();
        // Five presses walk from Play to Exit. The sixth repeats Exit in the expected list,
        // because the focus stops at the last control and does not wrap round to Play.
        for (int i = 0; i < 6; i++) { Key(UISystem.NavigateDown); order.Add(Focused); }
        Assert.Equal(["Screen/Board/Settings", "Screen/Board/RateUs", "Screen/Board/MoreGames", "Screen/Board/Privacy", "Screen/Board/Exit", "Screen/Board/Exit"], order);

        Key(UISystem.Back);
        Assert.True(_menu.Object("Screen/ExitConfirm").ActiveSelf);
        Assert.Equal("Screen/ExitConfirm/Panel/No", Focused); // the safe answer first
        // Back on the open question answers it with no: the panel closes, no quit is requested,
        // and the focus returns to Exit, where it stood before.
        Key(UISystem.Back);
        Assert.False(_menu.Object("Screen/ExitConfirm").ActiveSelf);
        Assert.False(_menu.Host.Runtime.QuitRequested);
        Assert.Equal("Screen/Board/Exit", Focused);

        for (int i = 0; i < 5; i++) Key(UISystem.NavigateUp);
        Assert.Equal("Screen/Board/Play", Focused);
        Key(UISystem.Submit);
        Assert.True(_menu.Object("Screen/Loading").ActiveSelf);
    }

    [Fact]
    public void Level_selection_starts_on_level_one_enter_chooses_it_and_escape_goes_back()
    {
        _menu.Host.Load("level_selection");
        _menu.Step(2);
        Assert.Equal("Screen/Board/Levels/Level1", Focused);
        Key(UISystem.NavigateRight); // level 2 is locked: its rewarded unlock is the nearest control that way
        Assert.Equal("Screen/Board/Levels/Level2/Reward", Focused);
        Key(UISystem.NavigateLeft);
        Assert.Equal("Screen/Board/Levels/Level1", Focused);

        Key(UISystem.Back);
        Assert.True(_menu.Object("Screen/BackLoading").ActiveSelf);

        _menu.Host.Load("level_selection");
        _menu.Step(2);
        // Loading the scene already set the level to 0, so a 3 is planted here; the 0 seen after
        // Enter must then come from choosing level one.
        level_selection_script.level = 3;
        Key(UISystem.Submit);
        Assert.Equal(0, level_selection_script.level);
        Assert.True(_menu.Object("Screen/Loading").ActiveSelf);
    }

    [Fact]
    public void P_and_escape_toggle_the_pause_screen_and_a_quick_resume_leaves_the_game_running()
    {
        level_selection_script.level = 0;
        _menu.Host.Load("gameplay");
        _menu.Host.StepSeconds(3f); // the screen fades in from black first (nothing under the fade can be pressed)
        var pause = _menu.Object("HUD/Pause");

        // Resumed within the pause sequence's first second: the freeze it had pending does not come.
        Key("Pause");
        Assert.True(pause.ActiveSelf);
        Assert.Equal("HUD/Pause/Board/Resume", Focused);
        // With the frames Key runs, this is still well under a second, so the pending freeze has
        // not happened when the second press resumes.
        _menu.Host.StepSeconds(0.4f);
        Key("Pause");
        Assert.False(pause.ActiveSelf);
        // Waits past the moment the freeze would have come. A time scale still at 1 shows that
        // resuming cancelled it.
        _menu.Host.StepSeconds(1.5f);
        Assert.Equal(1f, GameTime.TimeScale);

        // Escape pauses; after the second the game stops; Restart asks first, and Escape takes the question back.
        Key(UISystem.Back);
        // Runs past the one-second delay so that the time scale has dropped to 0. The key presses
        // that follow then also prove that the menu still answers while game time stands still.
        _menu.Host.StepSeconds(1.2f);
        Assert.True(pause.ActiveSelf);
        Assert.Equal(0f, GameTime.TimeScale);
        Key(UISystem.NavigateDown);
        Assert.Equal("HUD/Pause/Board/Settings", Focused);
        Key(UISystem.NavigateDown);
        Assert.Equal("HUD/Pause/Board/Restart", Focused);
        Key(UISystem.Submit);
        Assert.True(_menu.Object("HUD/Pause/ConfirmRestart").ActiveSelf);
        Assert.Equal("HUD/Pause/ConfirmRestart/Panel/No", Focused);
        Key("Pause"); // Resume is covered by the question: P does nothing here
        Assert.True(pause.ActiveSelf);
        // The two Back presses undo one layer each: the first closes the question and returns the
        // focus to Restart, the second resumes the game and restores the time scale to 1.
        Key(UISystem.Back);
        Assert.False(_menu.Object("HUD/Pause/ConfirmRestart").ActiveSelf);
        Assert.Equal("HUD/Pause/Board/Restart", Focused);
        Key(UISystem.Back);
        Assert.False(pause.ActiveSelf);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.False(_menu.Object("HUD/Loading").ActiveSelf); // nothing was restarted
    }
}

/// <summary>
/// Covers the two promises of the settings screen: a change takes effect at once, while the file is
/// written only on closing, and a key binding is captured from the next key pressed.
/// </summary>
public class SettingsScreenTests : IDisposable
{
    private readonly MenuHost _menu = new();
    public void Dispose() => _menu.Dispose();

    /// <summary>
    /// Only the object's name, not its path as in KeyboardMenuTests, so it cannot tell apart two
    /// controls that share a name.
    /// </summary>
    private string? Focused => _menu.Host.Runtime.GetSystem<UISystem>().Focused?.SceneObject.Name;

    private void Key(string input)
    {
        _menu.Host.Input.Tap(input);
        _menu.Step(2);
    }

    [Fact]
    public void Settings_open_from_the_main_menu_change_with_keys_at_once_and_are_written_when_closed()
    {
        _menu.Host.Load("main_menu");
        _menu.Step(2);
        Key(UISystem.NavigateDown);
        Assert.Equal("Settings", Focused);
        Key(UISystem.Submit);
        Assert.True(_menu.Object("Screen/Settings").ActiveSelf);
        Assert.Equal("GeneralTab", Focused);

        Key(UISystem.NavigateDown); // the master volume
        Assert.Equal("Master volume slider", Focused);
        // The two presses together bring the master volume to 0.9. It is read from the audio
        // output while the screen is still open, to three decimals because it is a float, and the
        // label must show the same value as 90 %.
        Key(UISystem.NavigateLeft);
        Key(UISystem.NavigateLeft);
        Assert.Equal(0.9f, Engine.Audio.AudioOutput.Volume, 3);
        Assert.Equal("90 %", _menu.Find<Label>("Screen/Settings/Board/General/Master volume value").Text);
        var full = _menu.Find<Button>("Screen/Settings/Board/General/Full screen button");
        full.Click();
        _menu.Step();
        Assert.True(PlayerSettings.Current.Fullscreen);
        Assert.Equal("On", full.Text);
        var file = Path.Combine(_menu.Host.DataFolderPath, PlayerSettings.FileName);
        // Volume and full screen have both changed by now, yet no file may exist: writing waits
        // until the screen is closed by the Back press below.
        Assert.False(File.Exists(file));

        Key(UISystem.Back);
        Assert.False(_menu.Object("Screen/Settings").ActiveSelf);
        Assert.Equal("Settings", Focused); // back where it was opened
        var text = File.ReadAllText(file);
        // The line break is part of the expected text, so a value written with float noise, such
        // as 0.90000004, would not match.
        Assert.Contains("MasterVolume: 0.9\n", text);
        Assert.Contains("Fullscreen: true\n", text);
    }

    [Fact]
    public void A_key_is_rebound_by_pressing_its_button_then_the_key_and_a_clash_is_shown()
    {
        _menu.Host.Load("main_menu");
        _menu.Step(2);
        // Opens the panel directly instead of walking to it with keys, since only the rebinding is
        // under test here.
        _menu.Object("Screen/Settings").SetActive(true);
        _menu.Step();
        _menu.Find<Button>("Screen/Settings/Board/KeysTab").Click();
        _menu.Step();
        // The key buttons are named by their position in SettingsScreen.Actions, so the index is
        // looked up by label and the test survives a reordering of that list.
        int jump = Array.FindIndex(SettingsScreen.Actions, a => a.Label == "Jump");
        var button = _menu.Find<Button>($"Screen/Settings/Board/Keys/Key{jump}");
        Assert.Equal("Space", button.Text);
        button.Click();
        _menu.Step();
        Assert.Equal("Press a key…", button.Text);

        // The key taken does not also work the menu: E is the action key, Escape would close the screen.
        _menu.Host.Input.PressKey(Engine.Input.Key.E);
        // E and Back arrive together while the button waits for a key. The capture must take E and
        // keep Back from closing the screen, which is why the panel is still checked as active
        // three frames later.
        _menu.Host.Input.Tap(UISystem.Back);
        _menu.Step(3);
        Assert.True(_menu.Object("Screen/Settings").ActiveSelf);
        Assert.Equal("E", button.Text);
        Assert.Equal("E is also used by Action.", _menu.Find<Label>("Screen/Settings/Board/Keys/Warning").Text);
        // A clash only produces a warning. The new binding is stored all the same, and E replaces
        // Space for Jump instead of being added beside it.
        Assert.Equal([Engine.Input.Key.E], Engine.Input.PlayerBindings.Current.KeyButtons["Jump"]);

        _menu.Find<Button>("Screen/Settings/Board/Keys/Reset").Click();
        _menu.Step();
        Assert.Equal("Space", button.Text);
    }
}

/// <summary>
/// Feeds a simulated gamepad through the shipped bindings, so that a change to either the bindings
/// or the menu's handling of focus, submit and back shows up here.
/// </summary>
public class GamepadMenuTests : IDisposable
{
    private readonly MenuHost _menu = new();
    public void Dispose() => _menu.Dispose();

    /// <summary>A gamepad whose buttons the test presses, read through the shipped bindings as the desktop reads a real one.</summary>
    private sealed class Pad : Engine.Input.IInputDevices
    {
        /// <summary>
        /// A button counts as held from the moment it is added until it is removed; no keys or
        /// sticks ever report anything, so the buttons alone drive the menu.
        /// </summary>
        public readonly HashSet<Engine.Input.PadButton> Down = new();
        public bool IsKeyDown(Engine.Input.Key key) => false;
        public bool GamepadAvailable => true;
        public bool IsPadButtonDown(Engine.Input.PadButton button) => Down.Contains(button);
        public float PadAxisValue(Engine.Input.PadAxis axis) => 0f;
    }

    [Fact]
    public void The_d_pad_moves_the_focus_a_presses_and_b_goes_back()
    {
        var pad = new Pad();
        // The pad is added as a further input source and must be in place before the first press,
        // as the UI sees the pad only through the input system.
        _menu.Host.Runtime.GetSystem<Engine.Input.InputSystem>().AddSource(new Engine.Input.BindingInput(pad, Engine.Input.InputBindings.LoadShipped()));
        // Holds the button for exactly one frame, then runs two frames with it up, so that the
        // next press of the same button, such as the second B below, counts as a new one.
        void Press(Engine.Input.PadButton b) { pad.Down.Add(b); _menu.Step(); pad.Down.Remove(b); _menu.Step(2); }
        _menu.Host.Load("main_menu");
        _menu.Step(2);
        var ui = _menu.Host.Runtime.GetSystem<UISystem>();

        Press(Engine.Input.PadButton.DPadDown);
        Assert.Equal("Settings", ui.Focused?.SceneObject.Name);
        Press(Engine.Input.PadButton.A);
        Assert.True(_menu.Object("Screen/Settings").ActiveSelf);
        Press(Engine.Input.PadButton.B);
        Assert.False(_menu.Object("Screen/Settings").ActiveSelf);
        Press(Engine.Input.PadButton.B); // B on the menu itself: the question before leaving
        Assert.True(_menu.Object("Screen/ExitConfirm").ActiveSelf);
    }
}
