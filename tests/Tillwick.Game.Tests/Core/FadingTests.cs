/*
 * Drives screen fades and the additive load of an environment scene frame by frame in a headless
 * engine. A test builds a small YAML scene, steps it through GameFrameHost and then reads alpha
 * values, active flags or the active scene. The fade tests share one scene whose end event
 * switches an object off, so that object's active flag tells whether the event fired. Timing is
 * counted in frames, with 60 frames taken as one second and a few frames of slack around the end
 * of a fade.
 */
using Tillwick.Engine;
using Tillwick.Engine.Storage;
using Tillwick.Engine.UI;
using Tillwick.Game;

namespace Tillwick.Game.Tests.Core;

public class FadingTests
{
    /// <summary>
    /// The double dollar sign makes double braces the interpolation holes, so the single braces of
    /// the YAML stay literal. Overlay starts at alpha 0.3, a value between the two ends of a fade,
    /// which makes an overlay no fade has touched easy to recognise.
    /// </summary>
    private static string Scene(bool fadeOutOnLoad) => $$"""
        objects:
          - name: GM
            components: [{ type: GameManager }]
          - name: Ended
          - name: Managers
            components:
              - type: Fading
                Fader: { ref: Overlay, component: UIGroup }
                FadeOutOnLoad: {{(fadeOutOnLoad ? "true" : "false")}}
                OnFadeEnd: [{ ref: Ended, call: SetActive, arg: false }]
          - name: Overlay
            components: [{ type: UIGroup, Alpha: 0.3 }]
        """;

    [Fact]
    public void A_fade_out_at_speed_2_after_half_a_second_clears_the_overlay_at_one_second_then_lets_touches_through()
    {
        using var g = new GameFrameHost();
        g.Load(Scene(false));
        g.Step();
        var fader = g.Find<UIGroup>("Overlay");
        // Half a second of waiting plus 1 / speed 2 = half a second of fading gives one second,
        // about 60 frames.
        Fading.Instance!.DoFading(FadingMode.FadeOut, 2f, 0.5f);
        // The call itself sets the start value: alpha jumps from 0.3 to 1 before a frame has run,
        // and stays there during the wait.
        Assert.Equal(1f, fader.Alpha);
        Assert.True(fader.BlocksTouches);
        g.Step(29);
        Assert.Equal(1f, fader.Alpha);
        g.Step(29); // 58 frames
        Assert.True(fader.Alpha > 0f);
        Assert.True(g.Object("Ended").ActiveSelf);
        // Frame 61, just past the one second mark, so rounding in the summed frame times cannot
        // leave the fade unfinished.
        g.Step(3);
        Assert.Equal(0f, fader.Alpha);
        Assert.False(fader.BlocksTouches);
        Assert.False(g.Object("Ended").ActiveSelf);
        Assert.True(fader.SceneObject.ActiveSelf); // the overlay object stays on, clear
    }

    [Fact]
    public void A_new_fade_replaces_the_running_one_whose_end_event_never_fires()
    {
        using var g = new GameFrameHost();
        g.Load(Scene(false));
        g.Step();
        var fader = g.Find<UIGroup>("Overlay");
        Fading.Instance!.DoFading(FadingMode.FadeOut, 1f, 0f);
        g.Step(30);
        // The five second wait outlasts the 120 frames below. The first fade would have ended near
        // frame 60, so Ended staying active and alpha staying 0 show that it was dropped.
        Fading.Instance.DoFading(FadingMode.FadeIn, 1f, 5f);
        Assert.Equal(0f, fader.Alpha);
        g.Step(120);
        Assert.True(g.Object("Ended").ActiveSelf);
        Assert.Equal(0f, fader.Alpha);
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 0.3f)]
    public void FadeOutOnLoad_decides_whether_the_scene_starts_with_a_fade(bool fadeOutOnLoad, float alphaAfterTwoSeconds)
    {
        using var g = new GameFrameHost();
        g.Load(Scene(fadeOutOnLoad));
        g.Step(130);
        Assert.Equal(alphaAfterTwoSeconds, g.Find<UIGroup>("Overlay").Alpha, 4);
    }

    [Fact]
    public void FadeCall_starts_the_fade_with_its_preset_values()
    {
        using var g = new GameFrameHost();
        g.Load(Scene(false));
        g.Step();
        var call = new SceneObject("Call").Add<FadeCall>();
        call.Mode = FadingMode.FadeIn;
        call.wait = 0f;
        call.Fade();
        var fader = g.Find<UIGroup>("Overlay");
        Assert.Equal(0f, fader.Alpha);
        // The speed is left at the preset of FadeCall; the fade from 0 to 1 is over within these
        // 62 frames.
        g.Step(62);
        Assert.Equal(1f, fader.Alpha);
    }
}

public class EnvironmentSceneTests
{
    [Theory]
    [InlineData(null, "env_summer")]
    [InlineData(1, "env_autumn")]
    public void The_environment_scene_of_the_stored_index_loads_additively_and_becomes_active(int? index, string expected)
    {
        using var g = new GameFrameHost();
        // Null leaves the preference unset, which must select the first name in the list; index 1
        // selects the second.
        if (index is { } i) Preferences.Set("EnironmentIndex", i);
        g.Load("""
            objects:
              - name: GM
                components: [{ type: GameManager }]
              - name: Managers
                components:
                  - { type: UIManager, Loading: { ref: LoadingScreen } }
                  - { type: EnvironmentSceneLoadManager, sceneName: [env_summer, env_autumn] }
              - name: LoadingScreen
                active: false
            """);
        // Time is frozen on purpose: the load has to set the scale back to 1 by the first frame.
        GameTime.TimeScale = 0f;
        g.Step();
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.True(g.Object("LoadingScreen").ActiveSelf);
        // The load spans several frames, so the test steps until the scene is active and gives up
        // after 600 frames.
        Assert.True(g.Host.StepUntil(() => Scenes.Active.Name == expected, 600));
        Assert.NotNull(Scenes.GetByName("test")); // additive: the gameplay scene stays
        Assert.False(g.Object("LoadingScreen").ActiveSelf);
    }
}
