/*
 * Runs the farmer's three scene actions in the loaded gameplay scene with no window, and checks
 * animation state, hand targets and props as time is stepped. Each test gets a fresh host from
 * Gameplay, looks objects up by path, then starts an action by moving the farmer or by calling
 * SetAction. Checks made straight after a call cover what the action does at once; checks after a
 * step cover what needs animation and IK to run. Find reads Runtime.Current, so it works only
 * after Gameplay has loaded the scene.
 */
using System.Numerics;
using Tillwick.Engine;
using Tillwick.Engine.Animation;
using Tillwick.Engine.Hosting;
using Tillwick.Engine.IK;
using Tillwick.Engine.Rendering;
using Tillwick.Game.Tests.Core;

namespace Tillwick.Game.Tests.Levels;

/// <summary>The farmer's actions as the gameplay scene wires them: the barn door, the seed bag, the hens' feeding.</summary>
public class FarmerActionsTests
{
    /// <summary>
    /// The static state and the two singletons are cleared before the new host exists, since they
    /// outlive a test and would otherwise point into an earlier scene. The caller owns the returned
    /// host and must dispose it.
    /// </summary>
    private static HeadlessHost Gameplay()
    {
        GameFrameHost.ResetStatics();
        controle_switching._Instance = null;
        fooding__._Instance = null;
        var host = new HeadlessHost();
        // Levels count from 0, so 1 is level two, the one that holds the ewer used below.
        level_selection_script.level = 1;
        host.Load("gameplay");
        host.StepSeconds(1f);
        return host;
    }

    /// <summary>
    /// A wrong path throws with the path as its message, so a renamed scene object shows up by name
    /// rather than as a null reference later.
    /// </summary>
    private static SceneObject Find(string path) => Runtime.Current.Scenes.FindPath(path) ?? throw new InvalidOperationException(path);

    /// <summary>
    /// During a blend the destination counts as the state. A check can therefore name the new state
    /// on the frame the blend starts, without waiting for it to finish.
    /// </summary>
    private static string State(Animator a) => a.IsInTransition ? a.NextState.Name : a.CurrentState.Name;

    [Fact]
    public void Walking_up_to_the_barn_door_opens_it_with_the_right_hand_on_its_handle()
    {
        using var host = Gameplay();
        var farmer = Find("Farmer");
        var animator = farmer.Get<Animator>()!;
        var body = farmer.Get<BodyIK>()!;
        var handle = Find("Farm/Barn/DoorHinge/Handle").Transform;
        var hinge = Find("Farm/Barn/DoorHinge").Transform;
        Find("Actions/BarnDoorTrigger").SetActive(true);
        // The farmer is put down short of the handle, with the trigger already active, so the
        // action has to start from his position and not from a direct call.
        farmer.Transform.SetPositionAndRotation(new Vector3(42, 0, 41.4f), Quaternion.Identity);
        Assert.True(host.StepUntil(() => State(animator) == "OpenDoor", 30));
        Assert.False(Find("Actions/BarnDoorTrigger").ActiveSelf);
        Assert.Same(handle, body.RightHand.Target);
        Assert.Equal(1f, body.RightHand.PositionWeight);

        host.StepSeconds(0.6f);
        // He has been drawn about 1.2 m, 0.85 along both X and Z from where he was put down.
        // Height is dropped from his position so that only the place on the ground counts.
        Assert.True(Vector3.Distance(farmer.Transform.Position with { Y = 0 }, new Vector3(42.85f, 0, 42.25f)) < 0.05f, $"farmer at {farmer.Transform.Position}");
        var hand = animator.GetBoneTransform(BodyBone.RightHand)!;
        Assert.True(Vector3.Distance(hand.Position, handle.Position) < 0.02f, $"hand at {hand.Position}, handle at {handle.Position}");
        Assert.True(animator.GetBool("Interacting"));
        // At 0.6 s the hand is on the handle but the hinge must not have moved yet; the swing
        // comes later in the action.
        Assert.Equal(Quaternion.Identity, hinge.LocalRotation);

        // The clip's end stops the action (hand let go); 2 s after the push began the door swings open.
        host.StepSeconds(3.4f);
        // About 4 s have now passed since OpenDoor was first seen (0.6 + 3.4), which covers both
        // the swing and the end of the clip.
        Assert.Equal(0f, body.RightHand.PositionWeight);
        Assert.True(Find("Farm/Barn").Get<Animator>()!.Enabled);
        Assert.True(MathUtil.Angle(Quaternion.Identity, hinge.LocalRotation) > 90f, $"door turned {MathUtil.Angle(Quaternion.Identity, hinge.LocalRotation)}°");
        Assert.Equal("Locomotion", State(animator));
        Assert.False(animator.GetBool("open"));
    }

    [Fact]
    public void The_seed_bag_carry_picks_the_bag_up_into_both_hands_and_puts_it_away_when_stopped()
    {
        using var host = Gameplay();
        var farmer = Find("Farmer");
        var animator = farmer.Get<Animator>()!;
        var bag = Find("SeedBag");
        var carry = Find("Actions/CarrySeedBag").Get<ActionTrigger>()!;
        carry.SetAction();
        Assert.True(bag.ActiveSelf);
        // No frame has run since SetAction, so the bag must appear and the blend to PickUp must
        // begin inside that call.
        Assert.Equal("PickUp", State(animator));
        host.StepSeconds(2f);
        Assert.Equal("Carry", State(animator));
        var right = animator.GetBoneTransform(BodyBone.RightHand)!;
        var left = animator.GetBoneTransform(BodyBone.LeftHand)!;
        Assert.True(Vector3.Distance(right.Position, bag.Transform.Find("RightGrip")!.Position) < 0.02f);
        Assert.True(Vector3.Distance(left.Position, bag.Transform.Find("LeftGrip")!.Position) < 0.02f);
        Assert.False(animator.GetBool("Interacting")); // he can walk while he carries

        // The bag and the hand weight are checked before the next frame, so StopAction itself must
        // release them. Only the return to Locomotion is given half a second.
        carry.StopAction();
        Assert.False(bag.ActiveSelf);
        Assert.Equal(0f, farmer.Get<BodyIK>()!.RightHand.PositionWeight);
        host.StepSeconds(0.5f);
        Assert.Equal("Locomotion", State(animator));
    }

    [Fact]
    public void Level_two_s_ewer_sits_in_the_left_hand_while_the_feed_action_scatters_grain_from_the_right()
    {
        using var host = Gameplay();
        var farmer = Find("Farmer");
        var animator = farmer.Get<Animator>()!;
        var body = farmer.Get<BodyIK>()!;
        var ewer = Find("Levels/Level2/EwerCarried");
        var grain = Find("Farmer/Grain").Get<ParticleEffect>()!;
        // Activating the ewer is enough to claim the left hand: the weight is 1 before any step.
        // The second that follows lets the arm reach the handle.
        ewer.SetActive(true);
        Assert.Equal(1f, body.LeftHand.PositionWeight);
        host.StepSeconds(1f);
        var left = animator.GetBoneTransform(BodyBone.LeftHand)!;
        Assert.True(Vector3.Distance(left.Position, ewer.Transform.Find("Handle")!.Position) < 0.03f, "left hand on the ewer");

        Find("Actions/FeedHens").Get<ActionTrigger>()!.SetAction();
        Assert.Equal("Feed", State(animator));
        // The wait for the start has to come before the wait for the stop, because the grain is
        // also not playing before the clip reaches it, and the second wait would pass at once.
        Assert.True(host.StepUntil(() => grain.IsPlaying, 60), "the feed clip starts the grain");
        Assert.True(host.StepUntil(() => !grain.IsPlaying, 60), "and stops it");
        Assert.True(host.StepUntil(() => State(animator) == "Locomotion", 60));

        // The relay's food (the feeder's enable_food) plays another handful.
        Find("Relay").Get<refrence>()!.food();
        Assert.True(host.StepUntil(() => State(animator) == "Feed", 30));

        // The Feed state has only just been seen again, so this shows that hiding the ewer frees
        // the left hand without waiting for the right hand's action.
        ewer.SetActive(false);
        Assert.Equal(0f, body.LeftHand.PositionWeight);
    }
}
