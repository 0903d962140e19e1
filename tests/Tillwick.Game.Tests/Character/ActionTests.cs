/*
 * Tests how the farmer performs triggered actions, holds a bag through hand IK and has props
 * follow his bones. Each test gets its world from Farm, which loads the Yard scene and runs two
 * frames, then calls a component and steps frame by frame. A frame lasts 1/60 s, so expected
 * durations are worked out as frame counts. Events declared in Yard or built in code end in
 * CallCounter, whose count shows how often they fired. The static controle_switching._Instance
 * outlives a scene, so it is cleared before each load.
 */
using System.Numerics;
using Tillwick.Engine;
using Tillwick.Engine.Animation;
using Tillwick.Engine.IK;
using Tillwick.Engine.Rendering;
using Tillwick.Game.Tests.Core;

namespace Tillwick.Game.Tests.Character;

/// <summary>Counts the calls that scene events make on it.</summary>
public class CallCounter : Behaviour
{
    /// <summary>
    /// Runs on for the whole test. In Yard both the start and the stop event of Wave call Hit, so
    /// one complete action leaves it at 2.
    /// </summary>
    public int Count;
    public void Hit() => Count++;
}

/// <summary>The farmer (real prefab and controller) with the action, hand IK and prop components around it.</summary>
public class ActionTests
{
    /// <summary>
    /// The positions matter to the tests. The ground box is 1 high and centred at -0.5, so its top
    /// is at height 0. Spot lies 5 units from the farmer (3 across, 4 ahead). Bag starts inactive,
    /// so its components first come alive when a test activates it, and it has MakeChild while
    /// Crate has not, which decides whether the prop is moved under the farmer.
    /// </summary>
    private const string Yard = """
        objects:
          - { name: Ground, layer: Ground, position: [0, -0.5, 0], components: [ { type: BoxCollider, Size: [60, 1, 60] } ] }
          - name: Farmer
            prefab: prefabs/characters/farmer.yaml
            position: [0, 0, 0]
            components: [ { type: HumanoidBehavior, CharacterName: Farmer } ]
          - name: GM
            components: [ { type: GameManager, Player: { ref: Farmer, component: Animator } } ]
          - { name: Counter, components: [ { type: CallCounter } ] }
          - { name: Spot, position: [3, 0, 4], rotation: [0, 90, 0] }
          - name: Wave
            components:
              - type: ActionTrigger
                IsPlayer: true
                ActionToPerform: Wave
                TeleportPosition: { ref: Spot }
                OnActionStart: [ { ref: Counter, component: CallCounter, call: Hit } ]
                OnActionStop: [ { ref: Counter, component: CallCounter, call: Hit } ]
          - name: Bag
            active: false
            position: [10, 0, 10]
            components:
              - type: StateIK
                Manual: false
                IsPlayer: true
                RightHand: { ref: Bag/Right }
                LeftHand: { ref: Bag/Left }
              - { type: TransformPositionLerp, IsPlayer: true, MakeChild: true, BoneToFollow: Chest, PositionOffset: [0, 0.1, 0.34] }
            children:
              - { name: Right, position: [0.2, 0.05, 0] }
              - { name: Left, position: [-0.2, 0.05, 0] }
          - { name: Hub, components: [ { type: controle_switching, seed_bag: { ref: Bag } } ] }
          - { name: Shelf, children: [ { name: Crate, position: [0, 1, 0], components: [ { type: TransformPositionLerp, IsPlayer: true, BoneToFollow: RightHand } ] } ] }
        """;

    private static GameFrameHost Farm()
    {
        // A hub left from an earlier test belongs to a scene that is gone, so the static is
        // emptied before the new one loads.
        controle_switching._Instance = null;
        var h = new GameFrameHost();
        h.Load(Yard);
        h.Step(2);
        return h;
    }

    [Fact]
    public void An_action_plays_its_state_on_the_player_snaps_him_for_half_a_second_and_stops_through_None()
    {
        using var h = Farm();
        var action = h.Find<ActionTrigger>("Wave");
        var farmer = h.Object("Farmer").Transform;
        var animator = h.Find<Animator>("Farmer");
        var spot = h.Object("Spot").Transform;
        action.SetAction();
        // Yard gives Wave no Behavior, only IsPlayer, so the trigger has to find the farmer
        // itself.
        Assert.Same(h.Find<HumanoidBehavior>("Farmer"), action.Behavior);
        Assert.Equal("Wave", action.Behavior!.ActionPerforming);
        Assert.Same(action, action.Behavior.CurrentTrigger);
        Assert.True(animator.GetBool("Action"));
        Assert.Equal(1, h.Find<CallCounter>("Counter").Count);

        // Snapped every frame for 0.5 s: 30 frames at 60 per second, then the tick leaves the list.
        int frames = 0;
        // The limit of 100 frames ends the loop if PositionSet never turns true; the range check
        // below then fails.
        while (!action.PositionSet && frames < 100)
        {
            h.Step();
            frames++;
            Assert.True(Vector3.Distance(farmer.Position with { Y = 0 }, spot.Position) < 1e-3f);
        }
        // 0.5 s at 60 frames per second is 30 frames. One more is allowed because the summed float
        // frame times can fall just short of 0.5.
        Assert.InRange(frames, 30, 31);
        // Moves him far from Spot to prove the snapping is over: if it still ran, the next frame
        // would pull X from -5 back to 3.
        farmer.Position = new Vector3(-5, 0, 0);
        h.Step(2);
        Assert.Equal(-5f, farmer.Position.X, 3);
        // After so few frames the animator may still be blending into Wave, so either the current
        // or the next state will do.
        Assert.True(animator.NextState.IsName("Wave") || animator.CurrentState.IsName("Wave"));

        action.StopAction();
        Assert.False(animator.GetBool("Action"));
        Assert.Equal(2, h.Find<CallCounter>("Counter").Count);
        h.Step(30);
        Assert.True(animator.CurrentState.IsName("Locomotion"), animator.CurrentState.Name);
    }

    [Fact]
    public void A_glide_covers_a_fraction_of_the_way_each_frame_for_two_seconds_and_a_second_start_does_not_double_it()
    {
        using var h = Farm();
        var action = h.Find<ActionTrigger>("Wave");
        action.Lerp = true;
        var farmer = h.Object("Farmer").Transform;
        var spot = h.Object("Spot").Transform;
        action.SetAction();
        action.SetAction(); // restarts the glide; the tick joins the list once
        float before = Vector3.Distance(farmer.Position with { Y = 0 }, spot.Position);
        h.Step();
        float after = Vector3.Distance(farmer.Position with { Y = 0 }, spot.Position);
        // One tick covers 2/60 of the remaining way, so about 5 units shrink to 4.83. If the
        // second SetAction had added another tick, 4.67 would be left, which two decimals tell
        // apart.
        Assert.Equal(before * (1f - 2f / 60f), after, 2);
        // With the step above this makes 119 frames, or 1.98 s, just short of the two seconds. Two
        // more frames reach 121 and pass the limit whichever way the float sum rounds.
        h.Step(118);
        Assert.False(action.PositionSet);
        h.Step(2);
        Assert.True(action.PositionSet);
        Assert.Equal(120f / 60f, action.timer, 1);
    }

    [Fact]
    public void A_state_ik_that_is_not_manual_follows_enabling_with_the_hands_on_the_bag_and_the_bag_on_the_chest()
    {
        using var h = Farm();
        var bag = h.Object("Bag");
        var ik = h.Find<StateIK>("Bag");
        var body = h.Find<BodyIK>("Farmer");
        // An arbitrary mark, neither 0 nor 1, so that a write to the rotation weight would show up
        // below.
        body.RightHand.RotationWeight = 0.3f;

        bag.SetActive(true); // created now: the place it was created at is kept
        Assert.Equal(new Vector3(10, 0, 10), ik.DefaultPos);
        Assert.Same(body, ik.Body);
        Assert.Equal(1f, body.RightHand.PositionWeight);
        Assert.Equal(1f, body.LeftHand.PositionWeight);
        Assert.Equal(0.3f, body.RightHand.RotationWeight); // EffectRotation off: rotation weights untouched
        Assert.Same(bag.Transform.Find("Right"), body.RightHand.Target);
        Assert.Same(h.Object("Farmer").Transform, bag.Transform.Parent);

        // 1.5 seconds give the bag time to travel from (10, 0, 10) to the chest and settle.
        h.Step(90);
        var animator = h.Find<Animator>("Farmer");
        var chest = animator.GetBoneTransform(BodyBone.Chest)!;
        // Repeats the PositionOffset of Bag in Yard, turned by the bag's own rotation; change the
        // two together.
        var expected = chest.Position + Vector3.Transform(new Vector3(0, 0.1f, 0.34f), bag.Transform.Rotation);
        Assert.True(Vector3.Distance(bag.Transform.Position, expected) < 0.02f, $"bag at {bag.Transform.Position}, chest target {expected}");
        var right = animator.GetBoneTransform(BodyBone.RightHand)!;
        Assert.True(Vector3.Distance(right.Position, bag.Transform.Find("Right")!.Position) < 0.01f, "right hand on the bag");

        // Switching off StateIK alone must undo the whole hold: both hand weights, the parent and
        // the follower on the same object.
        ik.Enabled = false;
        Assert.Equal(0f, body.RightHand.PositionWeight);
        Assert.Equal(0f, body.LeftHand.PositionWeight);
        Assert.Null(bag.Transform.Parent);
        // With its parent gone the bag is a root object again, so its path is "Bag" and no longer
        // "Farmer/Bag".
        Assert.False(h.Find<TransformPositionLerp>("Bag").LerpPosition);

        // Disabling lets go of the bag where it is; it is Reset that takes it back to DefaultPos.
        ik.Reset();
        Assert.Equal(new Vector3(10, 0, 10), bag.Transform.Position);
    }

    [Fact]
    public void A_prop_follower_ramps_its_rate_and_sits_on_the_bone_from_the_fourth_frame()
    {
        using var h = Farm();
        var crate = h.Find<TransformPositionLerp>("Shelf/Crate");
        crate.StartLerp(true);
        var hand = h.Find<Animator>("Farmer").GetBoneTransform(BodyBone.RightHand)!;
        float[] gaps = new float[5];
        for (int i = 0; i < 5; i++) { h.Step(); gaps[i] = Vector3.Distance(crate.Transform.Position, hand.Position); }
        Assert.True(gaps[0] > 0.1f && gaps[1] > 0.01f, string.Join(", ", gaps));
        Assert.True(gaps[4] < 0.05f, string.Join(", ", gaps)); // the hand moves between the tick and the pose
        // The rate grows by 1000 per second: 16.7 after the first frame, 83.3 after the fifth.
        // Times a frame of 1/60 s that gives 0.28, 0.56, 0.83 and then 1.11, so the fourth frame
        // is the first to cover the whole distance.
        Assert.Equal(1000f * 5f / 60f, crate.speed, 1);
        Assert.Same(h.Object("Shelf").Transform, crate.Transform.Parent);

        // It turns with the farmer, plus its rotation offset, changed at any time.
        var farmer = h.Find<Animator>("Farmer").Transform;
        foreach (var offset in new[] { new Vector3(0, 90, 0), new Vector3(30, 0, 10) })
        {
            crate.RotationOffset = offset;
            h.Step();
            // The expected rotation is built from the farmer's root, not from the hand the crate
            // follows for its position.
            Assert.True(MathUtil.Angle(farmer.Rotation * MathUtil.FromEulerDegrees(offset), crate.Transform.Rotation) < 0.01f, $"{offset}");
        }
    }

    [Fact]
    public void Action_events_of_the_clips_reach_the_current_action_s_event_list()
    {
        using var h = Farm();
        var humanoid = h.Find<HumanoidBehavior>("Farmer");
        var events = h.Object("Counter").Add<AnimationEventTriggers>();
        var list = new Tillwick.Engine.EventList();
        var counter = h.Find<CallCounter>("Counter");
        list.AddCall(new Tillwick.Engine.BoundCall(counter.Hit, counter.SceneObject, counter, "Hit", null));
        events.AnimationCallBacks = [new AnimationEvents { EventCallBack = "done", OnEventCallBack = list }];
        var action = h.Find<ActionTrigger>("Wave");
        // Without a place to teleport to, the test is about the events alone.
        action.TeleportPosition = null;
        action.AnimationEvents = events;
        action.SetAction();
        // This first count comes from Wave's OnActionStart in Yard, not from the list built above;
        // the clip's event adds the second.
        Assert.Equal(1, counter.Count);
        // The wave clip calls ActionEvents("done") near its end.
        h.Host.StepSeconds(2f);
        Assert.Equal(2, counter.Count);
        // A name that no entry carries is ignored: nothing is called and nothing is thrown.
        humanoid.ActionEvents("nothing");
        Assert.Equal(2, counter.Count);
    }

    [Fact]
    public void The_hub_picks_up_the_seed_bag_through_its_state_ik_and_puts_it_down_again()
    {
        using var h = Farm();
        var hub = h.Find<controle_switching>("Hub");
        var body = h.Find<BodyIK>("Farmer");
        var bag = h.Object("Bag");
        // The hub is asked only to pick up the bag. Since its StateIK is not manual, activating
        // the bag is what puts the hands on it, and deactivating it below takes them off.
        hub.pick_seed_bag(true);
        Assert.True(bag.ActiveSelf);
        Assert.Equal(1f, body.RightHand.PositionWeight);
        Assert.Equal(1f, body.LeftHand.PositionWeight);
        // MakeChild has moved the bag under the farmer, hence the longer path.
        Assert.True(h.Find<TransformPositionLerp>("Farmer/Bag").LerpPosition);

        hub.pick_seed_bag(false);
        Assert.False(bag.ActiveSelf);
        Assert.Equal(0f, body.RightHand.PositionWeight);
        Assert.Equal(0f, body.LeftHand.PositionWeight);
        controle_switching._Instance = null;
    }
}
