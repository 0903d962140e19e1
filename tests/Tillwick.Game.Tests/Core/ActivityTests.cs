/*
 * Checks how ActivityManager picks, starts, finishes and unlocks activities, using a scene with
 * three of them. The selected level lives in the static level_selection_script.level and the
 * highest unlocked one in the "Activity" preference, so tests write these before the call that
 * reads them. On the first frame after loading, the manager starts the activity whose entry
 * matches the level, and NextActivity makes the same choice again later. Outcomes are read from
 * active flags, the player's position and the log.
 */
using System.Numerics;
using Tillwick.Engine;
using Tillwick.Engine.Storage;
using Tillwick.Game;

namespace Tillwick.Game.Tests.Core;

public class ActivityTests
{
    /// <summary>
    /// Level index 1 is listed twice on purpose, to show which entry wins. Level1 alone has a start
    /// position, a delay and an opening action, which switches Marker off.
    /// </summary>
    private static string Scene() => """
        objects:
          - name: Farmer
            components: [{ type: Animator }, { type: ControllerInputManager }]
          - name: GM
            components:
              - { type: GameManager, Player: { ref: Farmer, component: Animator } }
          - name: Managers
            components:
              - type: ActivityManager
                Activity:
                  - { LevelIndex: 0, m_Activity: { ref: Level1, component: Activity } }
                  - { LevelIndex: 1, m_Activity: { ref: Level2, component: Activity } }
                  - { LevelIndex: 1, m_Activity: { ref: Level3, component: Activity } }
          - name: Marker
          - name: Level1
            components:
              - type: Activity
                PlayerInitPosition: { ref: Level1/Start }
                OnInitDelayTimer: 0.5
                OnInit: [{ ref: Marker, call: SetActive, arg: false }]
            children:
              - { name: Start, position: [-30, 0, 20], rotation: [0, 45, 0] }
          - name: Level2
            components: [{ type: Activity }]
          - name: Level3
            components: [{ type: Activity }]
        """;

    [Fact]
    public void The_selected_levels_activity_starts_places_the_player_and_fires_its_opening_after_the_delay()
    {
        using var g = new GameFrameHost();
        g.Load(Scene());
        Assert.False(g.Object("Level1").ActiveSelf); // every activity switches itself off at load
        g.Step();
        Assert.True(g.Object("Level1").ActiveSelf);
        Assert.False(g.Object("Level2").ActiveSelf);
        Assert.Same(g.Find<Activity>("Level1"), ActivityManager.Instance!.currentActivity);
        Assert.Equal(new Vector3(-30, 0, 20), g.Object("Farmer").Transform.Position);
        Assert.True(g.Logged("Level1 Activity Start"));

        // With the frame stepped above this makes 29 frames, about 0.483 seconds. The two that
        // follow bring it to 31, about 0.517, so the 0.5 second delay ends between the two checks.
        g.Step(28); // 29 frames: just under 0.5 s
        Assert.True(g.Object("Marker").ActiveSelf);
        g.Step(2);
        Assert.False(g.Object("Marker").ActiveSelf);
    }

    [Fact]
    public void Two_entries_for_one_level_use_the_first_and_a_level_without_entry_starts_nothing()
    {
        using var g = new GameFrameHost();
        // Set before loading, because the first frame already starts the activity for this level.
        level_selection_script.level = 1;
        g.Load(Scene());
        g.Step();
        Assert.True(g.Object("Level2").ActiveSelf);
        Assert.False(g.Object("Level3").ActiveSelf);
        Assert.False(g.Object("Farmer").Transform.Position == new Vector3(-30, 0, 20)); // no start position: left where it was

        level_selection_script.level = 7;
        // No entry has level 7. The running activity is still switched off, but currentActivity
        // keeps pointing at it, so a non-null currentActivity does not mean that one is active.
        ActivityManager.Instance!.NextActivity();
        Assert.False(g.Object("Level2").ActiveSelf);
        Assert.Same(g.Find<Activity>("Level2"), ActivityManager.Instance.currentActivity); // left as it was
    }

    /// <summary>
    /// The level goes up by one, and the stored value becomes the larger of itself and the new
    /// level. From level 0 with 0 stored both become 1, while from level 1 with 4 stored the level
    /// becomes 2 and the 4 stays.
    /// </summary>
    [Theory]
    // level, stored "Activity" -> level after, "Activity" after
    [InlineData(0, 0, 1, 1)]
    [InlineData(3, 3, 4, 4)]
    [InlineData(0, 1, 1, 1)] // replaying level L when "Activity" is L + 1 opens nothing the player has not reached
    [InlineData(2, 3, 3, 3)]
    [InlineData(1, 4, 2, 4)] // an earlier level replayed: nothing new unlocked
    public void NexActivityUnlock_advances_the_level_and_unlocks_the_next(int level, int stored, int levelAfter, int storedAfter)
    {
        using var g = new GameFrameHost();
        g.Load(Scene());
        level_selection_script.level = level;
        Preferences.Set("Activity", stored);
        ActivityManager.Instance!.NexActivityUnlock();
        Assert.Equal(levelAfter, level_selection_script.level);
        Assert.Equal(storedAfter, Preferences.Get("Activity"));
    }

    [Fact]
    public void After_the_fifth_level_a_random_one_of_the_first_four_follows()
    {
        using var g = new GameFrameHost();
        g.Load(Scene());
        // A seeded generator makes the 200 draws the same on each run, so the check that all four
        // levels turn up cannot fail by chance.
        ActivityManager.Draw = new Random(12345);
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            // Both values are put back in each round, because the call overwrites the level and
            // may raise the stored value.
            level_selection_script.level = 4;
            Preferences.Set("Activity", 2);
            ActivityManager.Instance!.NexActivityUnlock();
            int l = level_selection_script.level;
            Assert.InRange(l, 0, 3);
            seen.Add(l);
            // Raised only when the drawn level is above the stored one, and then to at most that level.
            Assert.Equal(l > 2 ? 3 : 2, Preferences.Get("Activity"));
        }
        // Levels 0 to 3 have all been drawn, so neither end of the range is left out.
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public void A_delayed_completion_comes_after_its_delay_in_game_time_and_never_while_time_is_frozen()
    {
        using var g = new GameFrameHost();
        g.Load(Scene());
        g.Step();
        var level1 = g.Find<Activity>("Level1");
        level1.ActivityComplete(2.5f);
        // At 60 frames a second 2.5 seconds are 150 frames, so after 149 the completion is still
        // one frame away.
        g.Step(149);
        Assert.False(g.Logged("Level1 Activity Completed"));
        g.Step(1);
        Assert.True(g.Logged("Level1 Activity Completed"));

        // The first completion is in the log already and would hide whether a second one arrives.
        g.Host.Log.Clear();
        level1.ActivityComplete(2.5f);
        GameTime.TimeScale = 0f;
        // Ten seconds' worth of frames pass, four times the delay, but with a time scale of 0 the
        // game clock does not advance.
        g.Step(600);
        Assert.False(g.Logged("Level1 Activity Completed"));
    }

    [Fact]
    public void Completion_and_failure_through_the_manager_need_a_current_activity()
    {
        using var g = new GameFrameHost();
        // Level 9 has no entry, so nothing starts and there is no current activity. Completing and
        // failing then have to pass quietly instead of throwing.
        level_selection_script.level = 9;
        g.Load(Scene());
        g.Step();
        ActivityManager.Instance!.CurrentActivityComplete();
        ActivityManager.Instance.currentactivityfail();
        Assert.DoesNotContain(g.Host.Log.Entries, e => e.Message.Contains("Completed") || e.Message.Contains("failed"));

        level_selection_script.level = 0;
        ActivityManager.Instance.NextActivity();
        // Failing does not clear the current activity: the completion after it still reaches
        // Level1.
        ActivityManager.Instance.currentactivityfail();
        Assert.True(g.Logged("Level1 failed"));
        ActivityManager.Instance.CurrentActivityComplete();
        Assert.True(g.Logged("Level1 Activity Completed"));
    }
}
