/*
 * Tests the level selection screen on scenes generated with a chosen number of level buttons. The
 * stored "Activity" number decides which buttons are usable and which rewarded unlock is shown;
 * the script reads it on starting, so a test sets the preference before it builds the screen.
 * Unlocking changes that number and refreshes the buttons, while choosing a level leaves its
 * zero-based index in the static level_selection_script.level.
 */
using Tillwick.Engine;
using Tillwick.Engine.Storage;
using Tillwick.Engine.UI;

namespace Tillwick.Game.Tests.Menus;

public class LevelSelectionTests : IDisposable
{
    private readonly MenuHost _menu = new();
    public void Dispose() => _menu.Dispose();

    /// <summary>A screen with <paramref name="levels"/> level buttons, a rewarded-unlock button per level, two overlays and a rewarded video.</summary>
    private level_selection_script Screen(int levels)
    {
        // Text put into a raw string keeps its own spaces, so each row carries its line break and
        // indentation. Ten spaces place a button under the children of Levels, which stand at
        // eight once the twelve common to the whole literal are removed; the reward rows need six
        // for the same reason.
        var buttons = string.Concat(Enumerable.Range(0, levels).Select(i => $"\n          - {{ name: L{i}, components: [ {{ type: Button }} ] }}"));
        var rewards = string.Concat(Enumerable.Range(0, levels).Select(i => $"\n      - {{ name: R{i} }}"));
        var refs = string.Join(", ", Enumerable.Range(0, levels).Select(i => $"{{ ref: Rewards/R{i} }}"));
        // With two dollar signs only doubled braces are filled in, which leaves single braces free
        // for the YAML itself.
        _menu.Load($$"""
            objects:
              - name: Ads
                components: [ { type: RewardedVideoAdTest } ]
              - name: Music
              - name: Click
              - { name: Loading, active: false }
              - { name: BackLoading, active: false }
              - name: Canvas
                components: [ { type: Canvas } ]
                children:
                  - name: Levels
                    children:{{buttons}}
              - name: Rewards
                children:{{rewards}}
              - name: Screen
                components:
                  - type: level_selection_script
                    rewardbutton: [ {{refs}} ]
                    LevelParent: { ref: Canvas/Levels }
                    background_sound: { ref: Music }
                    button_click_sound: { ref: Click }
                    Loading: { ref: Loading }
                    back_loading: { ref: BackLoading }
            """);
        // One frame has to run so that the script has started and applied the stored progress
        // before a test looks at the buttons.
        _menu.Step();
        return _menu.Find<level_selection_script>("Screen");
    }

    /// <summary>
    /// Zero-based positions of the buttons that can be pressed, so 0 stands for level 1.
    /// </summary>
    private int[] Usable(int levels) =>
        Enumerable.Range(0, levels).Where(i => _menu.Find<Button>($"Canvas/Levels/L{i}").Interactable).ToArray();

    private int[] RewardsShown(int levels) =>
        Enumerable.Range(0, levels).Where(i => _menu.Object($"Rewards/R{i}").ActiveSelf).ToArray();

    /// <summary>
    /// For an Activity of a, buttons 0 to a are usable and reward a + 1 is shown: 2 gives buttons
    /// 0, 1 and 2 and reward 3. An unset value behaves as 0, and 9 goes past the five buttons
    /// without harm.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { 0 }, new[] { 1 })]          // fresh install: only level 1, and the rewarded unlock of level 2
    [InlineData(2, new[] { 0, 1, 2 }, new[] { 3 })]
    [InlineData(4, new[] { 0, 1, 2, 3, 4 }, new int[0])]   // the next reward would be the sixth button: none shown
    [InlineData(9, new[] { 0, 1, 2, 3, 4 }, new int[0])]
    public void Start_unlocks_buttons_up_to_Activity_and_shows_the_reward_of_the_first_locked_level(int? activity, int[] usable, int[] reward)
    {
        if (activity is { } a) Preferences.Set("Activity", a);
        level_selection_script.level = 3; // as left by a finished mission

        Screen(5);

        Assert.Equal(0, level_selection_script.level);
        Assert.Equal(usable, Usable(5));
        Assert.Equal(reward, RewardsShown(5));
        // The index of every button, locked or not, is expected in the log.
        foreach (var i in Enumerable.Range(0, 5)) Assert.True(_menu.Host.Log.Contains(i.ToString()));
    }

    [Fact]
    public void Rewarded_unlock_raises_Activity_then_asks_for_a_video_and_from_six_on_falls_back_to_five_and_does_nothing_else()
    {
        // At 3 the buttons 0 to 3 are open and only the fifth is locked, so one unlock opens the
        // last button and leaves no reward to show.
        Preferences.Set("Activity", 3);
        var screen = Screen(5);
        var video = RewardedVideoAdTest.instance!;
        video.isLoaded = true;
        // Kept for comparison by identity: asking for a video replaces this object with the next
        // request, so a different object afterwards is the sign that a video was asked for.
        var ad = video.rewardedVideoAd;

        screen.UNLOCK_BUTTON();

        Assert.Equal(4, Preferences.Get("Activity"));
        Assert.Equal([0, 1, 2, 3, 4], Usable(5));
        Assert.Empty(RewardsShown(5));
        Assert.NotSame(ad, video.rewardedVideoAd); // the video was asked for (and the next one requested)

        // There are no more buttons to open, yet the number keeps rising, 4 to 5 and then to 6,
        // because the limit is checked against the stored value and not against the button count.
        screen.UNLOCK_BUTTON();
        Assert.Equal(5, Preferences.Get("Activity"));
        screen.UNLOCK_BUTTON();
        Assert.Equal(6, Preferences.Get("Activity"));

        // At 6 or more: stores 5, no refresh and no video.
        _menu.Find<Button>("Canvas/Levels/L4").Interactable = false;
        video.isLoaded = true;
        // Fetched again because the earlier unlocks have replaced the ad object since it was last
        // kept.
        ad = video.rewardedVideoAd;
        screen.UNLOCK_BUTTON();

        Assert.Equal(5, Preferences.Get("Activity"));
        Assert.False(_menu.Find<Button>("Canvas/Levels/L4").Interactable);
        Assert.Same(ad, video.rewardedVideoAd);
        Assert.True(video.isLoaded);
    }

    [Fact]
    public void Unlock_all_stores_nine_whatever_the_number_of_buttons()
    {
        var screen = Screen(3);
        Assert.Equal([0], Usable(3));

        screen.unlock_all_levels();

        // The stored 9 lies far beyond the three buttons, and the refresh must still open them all
        // and hide every reward.
        Assert.Equal(9, Preferences.Get("Activity"));
        Assert.Equal([0, 1, 2], Usable(3));
        Assert.Empty(RewardsShown(3));
    }

    [Fact]
    public void Too_few_reward_buttons_or_none_do_not_break_the_screen()
    {
        // With Activity 1 the reward to show would be number 2, but the list holds only R0. The
        // scene also leaves out the sounds and overlays, so starting must cope with those missing
        // references too.
        Preferences.Set("Activity", 1);
        _menu.Load("""
            objects:
              - name: Levels
                children:
                  - { name: L0, components: [ { type: Button } ] }
                  - { name: L1, components: [ { type: Button } ] }
                  - { name: L2, components: [ { type: Button } ] }
              - { name: R0 }
              - name: Screen
                components:
                  - { type: level_selection_script, rewardbutton: [ { ref: R0 } ], LevelParent: { ref: Levels } }
            """);
        _menu.Step();

        Assert.False(_menu.Object("R0").ActiveSelf);
        Assert.False(_menu.Find<Button>("Levels/L2").Interactable);
        Assert.True(_menu.Find<Button>("Levels/L1").Interactable);
        Assert.False(_menu.Host.Log.Contains("Exception"));
    }

    [Fact]
    public void Choosing_a_level_keeps_its_index_and_shows_the_loading_overlay_and_back_shows_the_other()
    {
        var screen = Screen(5);

        // The index is stored as given, so 2 means the third level.
        screen.SetLevelIndex(2);
        Assert.Equal(2, level_selection_script.level);
        Assert.True(_menu.Object("Loading").ActiveSelf);
        Assert.False(_menu.Object("BackLoading").ActiveSelf);

        screen.back();
        Assert.True(_menu.Object("BackLoading").ActiveSelf);
    }

    [Fact]
    public void LoadScene_shows_the_overlay_and_loads_the_scene_three_seconds_later()
    {
        var screen = Screen(5);

        screen.LoadScene("empty");
        Assert.True(_menu.Object("Loading").ActiveSelf);
        // The checks at 2.9 and 3.1 seconds bracket the three-second delay without depending on
        // the exact frame. Until then the active scene is still "test", the name of the scene
        // loaded from text.
        _menu.Host.StepSeconds(2.9f);
        Assert.Equal("test", _menu.ActiveScene);
        _menu.Host.StepSeconds(0.2f);
        Assert.Equal("empty", _menu.ActiveScene);
    }

    /// <summary>
    /// Only a stored 1 silences the screen; a setting that was never stored counts as on.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Sound_switches_the_music_and_the_click_with_the_setting(int? sound, bool on)
    {
        if (sound is { } s) Preferences.Set("sound", s);

        Screen(1);

        Assert.Equal(on, _menu.Object("Music").ActiveSelf);
        Assert.Equal(on, _menu.Object("Click").ActiveSelf);
    }
}
