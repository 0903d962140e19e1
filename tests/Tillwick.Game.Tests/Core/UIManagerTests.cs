/*
 * Checks the UI manager's timed sequences: the controls fading in, focus dimming, the end and
 * pause screens, the completion report, the loading screen and scene changes. Most tests load the
 * shared Hud scene through Start, call one method of UIManager and step an exact number of frames
 * before reading alphas, active flags or the time scale. Frame counts stand for seconds at 60
 * frames each. Several sequences run on game time, so a time scale of 0 holds them still.
 */
using Tillwick.Engine;
using Tillwick.Engine.Audio;
using Tillwick.Engine.Storage;
using Tillwick.Engine.UI;
using Tillwick.Game;

namespace Tillwick.Game.Tests.Core;

public class UIManagerTests
{
    /// <summary>
    /// The action button starts active and the three panels inactive, so a change made by the
    /// manager is visible. Both sounds loop from the start, which leaves them playing until
    /// something pauses them.
    /// </summary>
    private const string Hud = """
        objects:
          - name: Farmer
            components: [{ type: Animator }, { type: ControllerInputManager }]
          - name: GM
            components:
              - { type: GameManager, Player: { ref: Farmer, component: Animator } }
          - name: Music
            components: [{ type: AudioSource, Clip: sounds/music_field.wav, PlayOnStart: true, Loop: true }]
          - name: Click
            components: [{ type: AudioSource, Clip: sounds/button_click.wav, PlayOnStart: true, Loop: true }]
          - name: Managers
            components:
              - type: UIManager
                ActionButton: { ref: Canvas/Action, component: Button }
                ControlsGroup: { ref: Canvas/Controls, component: UIGroup }
                HUDIndicatorGroup: { ref: Canvas/Markers, component: UIGroup }
                MissionCompletePanel: { ref: Canvas/Complete }
                MissionFailedPanel: { ref: Canvas/Failed }
                pause_panel: { ref: Canvas/Pause }
                background: { ref: Music, component: AudioSource }
                buttonclick: { ref: Click, component: AudioSource }
              - type: ActivityManager
          - name: Canvas
            components: [{ type: Canvas }]
            children:
              - { name: Controls, components: [{ type: UIGroup }] }
              - { name: Markers, components: [{ type: UIGroup }] }
              - { name: Action, components: [{ type: Button }] }
              - { name: Complete, active: false }
              - { name: Failed, active: false }
              - { name: Pause, active: false }
        """;

    /// <summary>
    /// The one step lets the game manager's first start run the initialisers, so the frames a test
    /// counts begin after it.
    /// </summary>
    private static UIManager Start(GameFrameHost g)
    {
        g.Load(Hud);
        g.Step();
        return UIManager.Instance!;
    }

    [Fact]
    public void Init_hides_the_action_button_and_the_controls_fade_in_over_one_second()
    {
        using var g = new GameFrameHost();
        var ui = Start(g);
        Assert.False(g.Object("Canvas/Action").ActiveSelf);
        var controls = ui.ControlsGroup!;
        // With the frame from Start this makes 30, half of the one second fade, hence an alpha
        // near 0.5.
        g.Step(29);
        Assert.InRange(controls.Alpha, 0.45f, 0.55f);
        g.Step(31);
        Assert.Equal(1f, controls.Alpha);
    }

    [Fact]
    public void Focus_on_then_off_0_4_seconds_later_dips_the_hud_to_0_6_and_back()
    {
        using var g = new GameFrameHost();
        var ui = Start(g);
        // Lets the opening fade finish, so the dip below starts from alpha 1.
        g.Step(70);
        ui.Focus(true);
        Assert.False(g.Find<ControllerInputManager>("Farmer").CanControl);
        // 24 frames are 0.4 seconds. Alpha moves by 1 per second, so it goes from 1 to 0.6, and as
        // many frames bring it back.
        g.Step(24);
        Assert.Equal(0.6f, ui.HUDIndicatorGroup!.Alpha, 3);
        ui.Focus(false);
        Assert.True(g.Find<ControllerInputManager>("Farmer").CanControl);
        g.Step(24);
        Assert.Equal(1f, ui.HUDIndicatorGroup.Alpha, 3);
        Assert.Equal(1f, ui.ControlsGroup!.Alpha, 3);
    }

    /// <summary>
    /// Both counts start at the call. Completion shows its panel after 60 frames and freezes time
    /// after 120, failure after 30 and 90; pause shows its panel at once and freezes after 60.
    /// </summary>
    [Theory]
    [InlineData("complete", 120, "Canvas/Complete", 60)]
    [InlineData("failed", 90, "Canvas/Failed", 30)]
    [InlineData("pause", 60, "Canvas/Pause", 0)]
    public void The_end_and_pause_sequences_freeze_time_on_schedule(string sequence, int framesToFreeze, string panel, int framesToPanel)
    {
        using var g = new GameFrameHost();
        var ui = Start(g);
        Action run = sequence switch { "complete" => () => ui.MissionComplete(0), "failed" => ui.MissionFailed, _ => ui.pause };
        run();
        if (framesToPanel > 0)
        {
            // Stopping one frame short and then stepping once pins the panel to its exact frame;
            // the freeze is checked in the same way below.
            g.Step(framesToPanel - 1);
            Assert.False(g.Object(panel).ActiveSelf);
            g.Step(1);
        }
        Assert.True(g.Object(panel).ActiveSelf);
        // The panel has used up framesToPanel frames, so this stops one frame before the freeze.
        // For completion that is 120 - 60 - 1 = 59, frame 119 in total.
        g.Step(framesToFreeze - framesToPanel - 1);
        Assert.Equal(1f, GameTime.TimeScale);
        g.Step(1);
        Assert.Equal(0f, GameTime.TimeScale);
        Assert.True(g.Find<AudioSource>("Music").IsPaused);
        // The end screens take focus; the pause screen gives control back.
        Assert.Equal(sequence != "pause", ui.isFocus);
    }

    [Fact]
    public void MissionComplete_while_time_is_frozen_pauses_the_sounds_at_once_and_waits_for_game_time()
    {
        using var g = new GameFrameHost();
        var ui = Start(g);
        GameTime.TimeScale = 0f;
        ui.MissionComplete(0);
        Assert.True(g.Find<AudioSource>("Music").IsPaused);
        Assert.True(g.Find<AudioSource>("Click").IsPaused);
        // Five seconds of frames pass without game time moving, so the panel must stay hidden.
        // Once time runs again it needs its usual 60 frames.
        g.Step(300);
        Assert.False(g.Object("Canvas/Complete").ActiveSelf);
        GameTime.TimeScale = 1f;
        g.Step(60);
        Assert.True(g.Object("Canvas/Complete").ActiveSelf);
    }

    [Fact]
    public void The_completion_view_reports_Activity_as_stored_when_it_is_sent_so_after_skip_the_raised_value()
    {
        using var g = new GameFrameHost();
        // The blank first line supplies the line break that the end of Hud lacks, and the two
        // spaces kept before the dash make Analytics one more entry in the objects list.
        g.Load(Hud + """

              - name: Analytics
                components: [{ type: GoogleAnalytics }]
            """);
        g.Step();
        Preferences.Set("Activity", 2);
        level_selection_script.level = 2;
        UIManager.Instance!.skip();
        Assert.Equal(3, level_selection_script.level); // advanced at once
        // The report is checked after the completion sequence has run its 120 frames. By then skip
        // has raised the stored 2, so the message carries 3.
        g.Step(120);
        Assert.Contains(g.Host.Log.Entries, e => e.Message.EndsWith("&cd=Level+Completed+%3D+3&qt=2500&z=185"));

        UIManager.Instance.play_again();
        Assert.Equal(2, level_selection_script.level);
    }

    /// <summary>
    /// Progress is divided by 0.9 and capped at 1: 0.45 gives 0.5, 0.5 gives 0.5556 and the text
    /// 56%, and 1 would give 1.11 but stays at 100%.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%", 0f)]
    [InlineData(0.45f, "50%", 0.5f)]
    [InlineData(0.5f, "56%", 0.5555556f)]
    [InlineData(0.9f, "100%", 1f)]
    [InlineData(1f, "100%", 1f)]
    public void The_loading_screen_shows_progress_over_0_9_as_a_rounded_percentage(float progress, string text, float slider)
    {
        using var g = new GameFrameHost();
        var obj = new SceneObject("Loading");
        var bar = obj.Add<Slider>();
        var label = obj.Add<Label>();
        var shown = new LoadingProgress(bar, label);
        shown.Show(progress);
        Assert.Equal(text, label.Text);
        Assert.Equal(slider, bar.Value, 5);
        var same = label.Text;
        shown.Show(progress);
        // Compares references, not content: an equal but newly built string would fail.
        Assert.Same(same, label.Text); // the text is not rebuilt while the value stays
    }

    [Fact]
    public void LoadScene_unfreezes_time_shows_the_loading_screen_and_replaces_the_scene()
    {
        using var g = new GameFrameHost();
        var ui = Start(g);
        var loading = new SceneObject("LoadingScreen");
        // Hidden first, so that finding it active afterwards proves LoadScene showed it.
        loading.SetActive(false);
        ui.Loading = loading;
        GameTime.TimeScale = 0f;
        ui.LoadScene("env_summer");
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.True(loading.ActiveSelf);
        // The scene may be listed before it is activated, so the wait asks for both, for at most
        // 600 frames.
        Assert.True(g.Host.StepUntil(() => Scenes.GetByName("env_summer") is { IsActivated: true }, 600));
        Assert.Null(Scenes.GetByName("test")); // single load: the open scene is gone
    }
}
