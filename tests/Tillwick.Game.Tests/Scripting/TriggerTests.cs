/*
 * Checks components that react to a body entering or leaving a trigger box: TriggerEvents with its
 * tag filter and conditional sets, MakeChildEvent, and LookAtTrigger. Scenes are built from YAML
 * fragments, with a kinematic walker that starts outside the box. MoveTo places the walker and
 * steps the engine twice so physics can report the overlap change, after which the tests read the
 * recorder and the transforms. The last test calls LookAt directly and needs no collider.
 */
using System.Numerics;
using Tillwick.Engine;
using Tillwick.Engine.UI;
using Tillwick.Game;

namespace Tillwick.Game.Tests.Scripting;

public class TriggerTests
{
    /// <summary>
    /// Starts at x = 10 with radius 0.5, well clear of the boxes used here, so entering happens
    /// only when a test moves it. The leading two spaces make it a further item of the objects list
    /// it is pasted into.
    /// </summary>
    private const string Walker = """
          - name: Walker
            tag: %tag
            position: [10, 0, 0]
            components:
              - { type: PhysicsBody, IsKinematic: true, UseGravity: false }
              - { type: SphereCollider, Radius: 0.5 }
        """;

    private static string WalkerTagged(string tag) => Walker.Replace("%tag", tag);

    private const string Note = "{ ref: Log, component: ScriptRecorder, call: Note, arg: %s }";
    /// <summary>
    /// Builds a one-entry event list in YAML flow style, so it fits after a key on one line.
    /// Calls("in") gives a list that calls Note on Log with the argument in.
    /// </summary>
    private static string Calls(string what) => "[" + Note.Replace("%s", what) + "]";

    /// <summary>
    /// Without a tag list, Player matches and Cow does not. With a list, the count is the number of
    /// entries equal to the walker's tag: [Cow, Player, Cow] fires twice for a Cow, and duplicates
    /// are not merged.
    /// </summary>
    [Theory]
    [InlineData(null, "Player", 1)]
    [InlineData(null, "Cow", 0)]
    [InlineData("[Player]", "Untagged", 0)]
    [InlineData("[Player, Player]", "Player", 2)]
    [InlineData("[Cow, Player, Cow]", "Cow", 2)]
    public void Each_matching_tag_entry_fires_the_list_then_the_conditional_set(string? tags, string walkerTag, int times)
    {
        using var s = new ScriptingHost();
        // When tags is null the TriggerTags line is left blank, so the component keeps its own
        // default. Otherwise the inserted text brings eight spaces, to line up with the keys after
        // it.
        s.Load($$"""
            objects:
              - name: Log
                components: [{ type: ScriptRecorder }]
              - name: In
                components: [{ type: ConditionalTriggerEvents, OnTriggerEvent: {{Calls("in")}} }]
              - name: Out
                components: [{ type: ConditionalTriggerEvents, OnTriggerEvent: {{Calls("out")}} }]
              - name: Zone
                components:
                  - { type: BoxCollider, IsTrigger: true, Size: [2, 2, 2] }
                  - type: TriggerEvents
            {{(tags is null ? "" : "        TriggerTags: " + tags)}}
                    OnTriggerEnterEvent: {{Calls("enter")}}
                    OnTriggerExitEvent: {{Calls("exit")}}
                    OnEnterConditionalEvents: { ref: In, component: ConditionalTriggerEvents }
                    OnExitConditionalEvents: { ref: Out, component: ConditionalTriggerEvents }
            {{WalkerTagged(walkerTag)}}
            """);
        s.Step();
        s.MoveTo("Walker", Vector3.Zero);
        Assert.Equal(Repeat(times, "enter", "in"), ScriptingHost.Calls);
        // Clearing here keeps the enter calls out of the exit check, which expects the same count.
        ScriptingHost.Calls.Clear();
        s.MoveTo("Walker", new Vector3(10, 0, 0));
        Assert.Equal(Repeat(times, "exit", "out"), ScriptingHost.Calls);
    }

    /// <summary>
    /// Repeats the whole group, not each name: two times enter, in gives enter, in, enter, in. This
    /// pins the order, with the conditional set following the list for each matching tag. Zero
    /// times gives an empty list.
    /// </summary>
    private static List<string> Repeat(int times, params string[] calls) => Enumerable.Repeat(calls, times).SelectMany(c => c).ToList();

    [Fact]
    public void The_zone_offers_the_action_button_hides_it_on_leaving_and_takes_a_phase_set_from_scene_events()
    {
        using var s = new ScriptingHost();
        s.Load($$"""
            objects:
              - name: Log
                components: [{ type: ScriptRecorder }]
              - name: Managers
                components: [{ type: UIManager, ActionButton: { ref: Canvas/Action, component: Button } }]
              - name: Canvas
                components: [{ type: Canvas }]
                children:
                  - { name: Action, active: false, components: [{ type: Button }] }
              - name: Phase
                components: [{ type: ConditionalTriggerEvents, OnTriggerEvent: {{Calls("phase")}} }]
              - name: Zone
                components:
                  - { type: BoxCollider, IsTrigger: true, Size: [2, 2, 2] }
                  - type: TriggerEvents
                    OnTriggerEnterEvent: [{ ref: Zone, component: ButtonEventsAssign, call: AssignEvents }]
                  - type: ButtonEventsAssign
                    OnButtonClick:
                      - { ref: Zone, component: TriggerEvents, call: AddOnEnterConditionalEvent, arg: { ref: Phase, component: ConditionalTriggerEvents } }
            {{WalkerTagged("Player")}}
            """);
        s.Step();
        var action = s.Object("Canvas/Action");
        var button = action.Get<Button>()!;

        s.MoveTo("Walker", Vector3.Zero);
        Assert.True(action.ActiveSelf);
        // The click runs OnButtonClick, which passes the Phase component as an argument and sets
        // it as the zone's enter set. It also hides the button, as a click on an assigned button
        // does.
        button.OnClick.Fire();
        Assert.False(action.ActiveSelf);
        s.MoveTo("Walker", new Vector3(10, 0, 0));
        // The set was added while the walker was already inside, and neither that nor leaving
        // fires it; it takes effect at the next entry.
        Assert.Empty(ScriptingHost.Calls);

        s.MoveTo("Walker", Vector3.Zero);
        Assert.Equal(["phase"], ScriptingHost.Calls);
        Assert.True(action.ActiveSelf);
        // The button was not clicked this time, so it is leaving the zone that hides it.
        s.MoveTo("Walker", new Vector3(10, 0, 0));
        Assert.False(action.ActiveSelf);

        // After removal a third entry must add nothing, so the list still holds the single phase
        // from the second one.
        s.Find<TriggerEvents>("Zone").RemoveOnEnterConditionalEvent();
        s.MoveTo("Walker", Vector3.Zero);
        Assert.Equal(["phase"], ScriptingHost.Calls);
    }

    [Fact]
    public void A_walker_on_a_platform_is_carried_while_inside_and_let_go_in_place_on_leaving()
    {
        using var s = new ScriptingHost();
        s.Load($$"""
            objects:
              - name: Log
                components: [{ type: ScriptRecorder }]
              - name: Platform
                position: [5, 0, 0]
                rotation: [0, 90, 0]
                scale: [2, 1, 2]
                components:
                  - { type: BoxCollider, IsTrigger: true, Size: [2, 2, 2] }
                  - { type: MakeChildEvent, OnTriggerEnterEvent: {{Calls("on")}}, OnTriggerExitEvent: {{Calls("off")}} }
            {{WalkerTagged("Player")}}
            """);
        s.Step();
        var walker = s.Object("Walker").Transform;
        var platform = s.Object("Platform").Transform;

        // The platform's box is 2 wide and scaled by 2, so it spans x from 3 to 7 and z from -2 to
        // 2, and this point lies inside. The turned and scaled parent makes the checks meaningful:
        // world position and world scale must survive the change of parent.
        s.MoveTo("Walker", new Vector3(5.5f, 0, 0.5f));
        Assert.Same(platform, walker.Parent);
        AssertNear(new Vector3(5.5f, 0, 0.5f), walker.Position);
        Assert.Equal(Vector3.One, Round(walker.LossyScale));

        // Only the platform moves, by 3 along z, and the walker's z must go from 0.5 to 3.5 with
        // it.
        platform.Position = new Vector3(5, 0, 3);
        AssertNear(new Vector3(5.5f, 0, 3.5f), walker.Position);

        // Uses the transform held since the start, because the walker now sits under Platform and
        // its path has changed.
        s.MoveTo(walker, new Vector3(20, 0, 0));
        Assert.Null(walker.Parent);
        AssertNear(new Vector3(20, 0, 0), walker.Position);
        Assert.Equal(["on", "off"], ScriptingHost.Calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Lookers_turn_towards_the_entering_player_only_when_the_enter_list_is_set(bool enterListSet)
    {
        using var s = new ScriptingHost();
        s.Load($$"""
            objects:
              - name: Log
                components: [{ type: ScriptRecorder }]
              - name: Guard
                position: [0, 0, 30]
              - name: Zone
                components:
                  - { type: BoxCollider, IsTrigger: true, Size: [4, 2, 4] }
                  - type: LookAtTrigger
                    Looker: [{ ref: Guard }]
            {{(enterListSet ? "        OnTriggerEnterEvent: " + Calls("seen") : "")}}
                    OnTriggerExitEvent: {{Calls("gone")}}
            {{WalkerTagged("Player")}}
            """);
        s.Step();
        // At x = 1.5 the walker is inside the box, which reaches 2 from the centre. At 1/60 s a
        // frame the turn factor is 100/60, more than 1, so the guard completes its turn within
        // these steps.
        s.MoveTo("Walker", new Vector3(1.5f, 0, 0));
        // Seen from the zone the player is due east; the guard, far north, would have to face south-east.
        AssertNear(enterListSet ? Vector3.UnitX : Vector3.UnitZ, s.Object("Guard").Transform.Forward);
        s.MoveTo("Walker", new Vector3(10, 0, 0));
        // Without an enter list the guard keeps facing +Z, but the exit list still fires.
        Assert.Equal(enterListSet ? ["seen", "gone"] : ["gone"], ScriptingHost.Calls);
    }

    [Fact]
    public void A_look_starts_from_the_trigger_rotation_and_moves_by_a_hundred_times_the_frame_time()
    {
        // The short frame keeps the turn factor below 1. At 1/60 s the look would finish in one
        // call and would not reveal the rotation it started from.
        using var s = new ScriptingHost(frameSeconds: 1f / 400f);
        s.Load("""
            objects:
              - name: Zone
                rotation: [0, 30, 0]
                components: [{ type: LookAtTrigger }]
              - name: Guard
                position: [-7, 3, 9]
                rotation: [0, -120, 0]
              - name: Target
                position: [5, 2, 0]
            """);
        s.Step();
        var look = s.Find<LookAtTrigger>("Zone");
        var guard = s.Object("Guard").Transform;
        // The guard's own yaw of -120° and its position play no part in the result. The target is
        // also 2 up, yet the expected forward has no vertical part, so the look stays level.
        look.LookAt(s.Object("Target").Transform, guard);
        // From 30° towards 90° (the target is due east of the zone) by 100 × 1/400 = a quarter: 45°.
        AssertNear(new Vector3(MathF.Sin(MathF.PI / 4), 0, MathF.Cos(MathF.PI / 4)), guard.Forward);

        var before = guard.Rotation;
        // With no target the call must leave the rotation exactly as it was, hence the exact
        // comparison.
        look.LookAt(null, guard);
        Assert.Equal(before, guard.Rotation);
    }

    /// <summary>
    /// Rounds to three decimals so that a scale worked out through a rotated, scaled parent can be
    /// compared exactly with one.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
