/*
 * Checks the game manager's duties: dispatching ticks, running registered initialisers once,
 * applying the sound preference, binding the player and resolving its singleton. TickProbe and
 * InitProbe components write to the static CallLog as the engine calls them, and the tests compare
 * that list with an expected order. Tests that use the log clear it before loading a scene,
 * because loading may already run code that writes to it. Steps are single frames, so one Step
 * stands for one dispatch pass.
 */
using System.Numerics;
using Tillwick.Engine;
using Tillwick.Engine.Storage;
using Tillwick.Game;

namespace Tillwick.Game.Tests.Core;

public class GameManagerTests
{
    /// <summary>
    /// GM sits between A and B on purpose: A is enabled before the game manager has been created,
    /// and its tick must still be kept and come first.
    /// </summary>
    private const string TickScene = """
        objects:
          - name: A
            components: [{ type: TickProbe }]
          - name: GM
            components: [{ type: GameManager }]
          - name: B
            components: [{ type: TickProbe }]
          - name: C
            components: [{ type: TickProbe }]
        """;

    [Fact]
    public void Ticks_run_in_enabling_order_even_before_the_game_manager_was_created()
    {
        using var g = new GameFrameHost();
        CallLog.Calls.Clear();
        g.Load(TickScene);
        g.Step();
        Assert.Equal(["A", "B", "C"], CallLog.Calls);

        // Disabled and enabled again: moves to the end.
        g.Find<TickProbe>("A").Enabled = false;
        // Disabling removes the tick and enabling appends it again, which turns A, B, C into B, C,
        // A.
        g.Find<TickProbe>("A").Enabled = true;
        CallLog.Calls.Clear();
        g.Step();
        Assert.Equal(["B", "C", "A"], CallLog.Calls);
    }

    [Fact]
    public void A_component_disabled_inside_its_tick_lets_the_frame_finish_and_is_not_ticked_again()
    {
        using var g = new GameFrameHost();
        CallLog.Calls.Clear();
        g.Load(TickScene);
        // Set after loading and before the first frame; the flag has an effect only inside a tick.
        // B then removes itself while the pass is running, and C must still get its turn.
        g.Find<TickProbe>("B").DisableInTick = true;
        g.Step();
        Assert.Equal(["A", "B", "C"], CallLog.Calls);
        CallLog.Calls.Clear();
        g.Step();
        Assert.Equal(["A", "C"], CallLog.Calls);
    }

    [Fact]
    public void A_failing_tick_ends_that_frames_dispatch_only()
    {
        using var g = new GameFrameHost();
        CallLog.Calls.Clear();
        g.Load(TickScene);
        var b = g.Find<TickProbe>("B");
        b.ThrowInTick = true;
        g.Step();
        // C is missing because the exception from B stops the rest of the pass. It does not escape
        // from Step; it ends up in the log as an error.
        Assert.Equal(["A", "B"], CallLog.Calls);
        Assert.True(g.Host.Log.Contains(Tillwick.Engine.Diagnostics.LogLevel.Error, "tick failed"));
        b.ThrowInTick = false;
        CallLog.Calls.Clear();
        // B was not removed by its failure, so with the flag off the next pass is complete again.
        g.Step();
        Assert.Equal(["A", "B", "C"], CallLog.Calls);
    }

    [Fact]
    public void A_pass_runs_the_ticks_present_when_it_began()
    {
        using var g = new GameFrameHost();
        CallLog.Calls.Clear();
        g.Load(TickScene);
        // The three actions are held in variables because RemoveTick has to be given the same
        // delegate that was added.
        Action late = () => CallLog.Calls.Add("late");
        Action last = () => CallLog.Calls.Add("last");
        Action first = () =>
        {
            CallLog.Calls.Add("first");
            GameManager.RemoveTick(last); // still runs in this pass
            GameManager.AddTick(late);    // waits for the next one
        };
        GameManager.AddTick(first);
        GameManager.AddTick(last);
        g.Step();
        Assert.Equal(["A", "B", "C", "first", "last"], CallLog.Calls);
        CallLog.Calls.Clear();
        // Taken out so that it does not add late a second time in the next pass. That pass then
        // shows both delayed changes: last is gone and late has joined.
        GameManager.RemoveTick(first);
        g.Step();
        Assert.Equal(["A", "B", "C", "late"], CallLog.Calls);
    }

    [Fact]
    public void Initialisers_run_once_in_creation_order_at_the_game_managers_first_start()
    {
        using var g = new GameFrameHost();
        CallLog.Calls.Clear();
        g.Load("""
            objects:
              - name: M1
                components: [{ type: InitProbe }]
              - name: GM
                components: [{ type: GameManager }]
              - name: M2
                components: [{ type: InitProbe }]
              - name: Own
                components: [{ type: InitProbe, InitFromGameManager: false }]
              - name: M3
                components: [{ type: InitProbe }]
            """);
        Assert.Empty(CallLog.Calls); // creation registers, nothing runs before the first start
        g.Step();
        // The game manager starts before "Own" (start order is file order), so the registered three come first.
        Assert.Equal(["init M1", "init M2", "init M3", "init Own"], CallLog.Calls);
        // Starting the game manager also sets the target frame rate, which the frame counts in
        // these tests match.
        Assert.Equal(60, GameTime.TargetFrameRate);

        // Created after the game manager started: registered, but never run.
        var late = new SceneObject("Late");
        // Its OnCreated still adds Init to the game manager, but the one run of the initialisers
        // is already over.
        late.Add<InitProbe>();
        g.Step(3);
        Assert.DoesNotContain("init Late", CallLog.Calls);
        // The count also rules out that one of the first four ran again during the extra frames.
        Assert.Equal(4, CallLog.Calls.Count);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(null, true)]
    public void The_sound_preference_switches_both_sound_objects(int? sound, bool expectedOn)
    {
        using var g = new GameFrameHost();
        // With null the key stays unset, and the sounds must then be on, as with 2. The value 1
        // switches them off.
        if (sound is { } s) Preferences.Set("sound", s);
        g.Load("""
            objects:
              - name: Click
              - name: Music
              - name: GM
                components:
                  - { type: GameManager, buttonclick: { ref: Click }, background: { ref: Music } }
            """);
        g.Step();
        Assert.Equal(expectedOn, g.Object("Click").ActiveSelf);
        Assert.Equal(expectedOn, g.Object("Music").ActiveSelf);
    }

    [Fact]
    public void The_player_is_bound_placed_and_its_control_switched()
    {
        using var g = new GameFrameHost();
        // The scene sets only Player. The controller must be found by the game manager itself, on
        // the same object as the player's Animator.
        g.Load("""
            objects:
              - name: Farmer
                position: [1, 2, 3]
                components: [{ type: Animator }, { type: ControllerInputManager }]
              - name: Spot
                position: [-30, 0, 20]
                rotation: [0, 90, 0]
              - name: GM
                components:
                  - { type: GameManager, Player: { ref: Farmer, component: Animator } }
            """);
        g.Step();
        var gm = GameManager.Instance!;
        var input = g.Find<ControllerInputManager>("Farmer");
        Assert.Same(input, gm.Controller);
        gm.SetControlls(false);
        Assert.False(input.CanControl);

        var spot = g.Object("Spot").Transform;
        gm.SetPlayerPosition(spot);
        var farmer = g.Object("Farmer").Transform;
        Assert.Equal(spot.Position, farmer.Position);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped. Above 0.9999 the two rotations differ by less than about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(spot.Rotation, farmer.Rotation)) > 0.9999f);
    }

    [Fact]
    public void Instance_falls_back_to_a_search_when_the_stored_one_is_destroyed()
    {
        using var g = new GameFrameHost();
        g.Load("""
            objects:
              - name: GM1
                components: [{ type: GameManager }]
              - name: GM2
                components: [{ type: GameManager }]
            """);
        var first = g.Find<GameManager>("GM1");
        Assert.Same(first, GameManager.Instance); // a second one does not replace the first
        // Destroys at once, not at the end of the frame, so the next read of Instance meets a dead
        // reference and has to search for GM2.
        SceneObject.DestroyNow(g.Object("GM1"));
        Assert.Same(g.Find<GameManager>("GM2"), GameManager.Instance);
    }
}
