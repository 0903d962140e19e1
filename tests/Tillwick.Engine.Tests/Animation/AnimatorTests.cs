/*
 * Exercises the animator on a small rig built in code: blending, transitions, parameters, clip
 * events, root motion, IK and switching on and off. Load turns the YAML text into a prepared
 * controller, Rig builds the bones its paths name and adds the animator, and the tests set
 * parameters and call Evaluate with chosen times so that results can be worked out by hand. The
 * small behaviours at the top record what the animator calls on them. Two of them write into
 * static lists, which have to be cleared before use: Rig does it for StateJournal, the test itself
 * for PassCounter. Several tests also measure that play allocates nothing.
 */
using System.Numerics;
using Tillwick.Engine.Animation;
using Tillwick.Engine.Content;
using Tillwick.Engine.Hosting;

namespace Tillwick.Engine.Tests.Animation;

/// <summary>Writes state behaviour calls into a journal as "label.entered" and so on.</summary>
public class StateJournal : StateBehaviour
{
    /// <summary>
    /// Static because the animator's controller makes the journals from its YAML, so a test has no
    /// instance to ask. Rig empties it.
    /// </summary>
    public static readonly List<string> Calls = new();
    public string Label = "";
    public override void Entered(Animator animator, StateInfo state, int layer) => Calls.Add(Label + ".entered");
    public override void Left(Animator animator, StateInfo state, int layer) => Calls.Add(Label + ".left");
}

/// <summary>
/// Its methods are reached by the names in a clip event's Function, so renaming them breaks the
/// YAML texts, in the sight tests too.
/// </summary>
public class EventReceiver : Behaviour
{
    public readonly List<string> Steps = new();
    public int Stamps;
    public void Step(string foot) => Steps.Add(foot);
    public void Stamp() => Stamps++;
}

/// <summary>An event receiver whose method takes a number and is declared on a base class.</summary>
public class LoudReceiverBase : Behaviour
{
    /// <summary>
    /// A sum, so both the number of calls and the value passed can be read from it: five calls with
    /// 0.5 make 2.5.
    /// </summary>
    public float Loudness;
    public void Step(float loudness) => Loudness += loudness;
}

/// <summary>
/// Empty on purpose: Step is then found only by looking at the base class.
/// </summary>
public class LoudReceiver : LoudReceiverBase { }

public class RootMotionTaker : Behaviour
{
    /// <summary>
    /// Adds up what each pass reports, so a pass missed or given twice shows in the total.
    /// </summary>
    public Vector3 Seen;
    protected internal override void OnRootMotion() => Seen += SceneObject.Get<Animator>()!.DeltaPosition;
}

/// <summary>Takes root motion, and the first time attaches another taker to its object from inside the hook.</summary>
public class HandlerAttacher : Behaviour
{
    public Vector3 Seen;
    public RootMotionTaker? Attached;
    protected internal override void OnRootMotion()
    {
        Seen += SceneObject.Get<Animator>()!.DeltaPosition;
        // Adds to the object's components while the animator is in the middle of calling its root
        // motion handlers. It happens only once, as Attached is set from then on.
        Attached ??= (RootMotionTaker)SceneObject.Add(new RootMotionTaker());
    }
}

/// <summary>Counts its root-motion passes into a shared journal; the first time, switches other animators off or on.</summary>
public class PassCounter : Behaviour
{
    /// <summary>
    /// Shared by the counters of all figures, so that it shows the order across animators.
    /// </summary>
    public static readonly List<string> Order = new();
    public Animator? SwitchOff, SwitchOn;
    protected internal override void OnRootMotion()
    {
        Order.Add(SceneObject.Name);
        // Cleared after use, so the switch happens in one pass only and later frames show its
        // effect undisturbed.
        if (SwitchOff is { } off) { off.Enabled = false; SwitchOff = null; }
        if (SwitchOn is { } on) { on.Enabled = true; SwitchOn = null; }
    }
}

/// <summary>
/// The goal is set anew in each IK pass, at full weight, so the hand should end right on Target.
/// </summary>
public class HandReacher : Behaviour
{
    public Vector3 Target;
    protected internal override void OnIKPass(int layer)
    {
        var a = SceneObject.Get<Animator>()!;
        a.SetIKPosition(IKGoal.RightHand, Target);
        a.SetIKPositionWeight(IKGoal.RightHand, 1f);
    }
}

public class AnimatorTests
{
    /// <summary>
    /// The numbers are picked for easy sums. At Forward 0, 0.5 and 1 the leg stands at 0, 40 and 80
    /// degrees about X, and the root speed is 0, 1 and 4. Air turns the leg about Z instead, so a
    /// fade into it can be told from the blend. Tests make variants with Replace on exact pieces of
    /// this text: when a piece is edited here and not there, the replacement silently does nothing.
    /// </summary>
    private const string Controller = """
        Parameters:
          - { Name: Forward, Kind: Float }
          - { Name: Jump, Kind: Trigger }
          - { Name: Grounded, Kind: Bool, Default: 1 }
        DefaultState: Move
        States:
          - Name: Move
            Blend: { Parameter: Forward, Motions: [ { Clip: idle, Threshold: 0 }, { Clip: walk, Threshold: 0.5 }, { Clip: run, Threshold: 1 } ] }
            Transitions:
              - { To: Air, Duration: 0.2, Conditions: [ { Parameter: Jump, Mode: If } ] }
            Behaviours: [ { type: StateJournal, Label: move } ]
          - Name: Air
            Clip: air
            Transitions:
              - { To: Move, Duration: 0.1, HasExitTime: true, ExitTime: 1, Conditions: [ { Parameter: Grounded, Mode: If } ] }
            Behaviours: [ { type: StateJournal, Label: air } ]
        Clips:
          - { Name: idle, Length: 1, Curves: [ { Bone: Hips/Leg, Rotations: [[0, 0, 0, 0]] } ] }
          - Name: walk
            Length: 1
            RootVelocity: [0, 0, 1]
            Curves: [ { Bone: Hips/Leg, Rotations: [[0, 40, 0, 0]] } ]
            Events: [ { Time: 0.25, Function: Step, Argument: left } ]
          - { Name: run, Length: 0.5, RootVelocity: [0, 0, 4], Curves: [ { Bone: Hips/Leg, Rotations: [[0, 80, 0, 0]] } ] }
          - { Name: air, Length: 0.5, Loop: false, Curves: [ { Bone: Hips/Leg, Rotations: [[0, 0, 0, 90]] } ] }
        Humanoid:
          - { Bone: RightUpperArm, Path: Hips/Arm }
          - { Bone: RightLowerArm, Path: Hips/Arm/Fore }
          - { Bone: RightHand, Path: Hips/Arm/Fore/Hand }
        """;

    /// <summary>
    /// A new controller at each call, so a test may change its states or parameters without
    /// touching another's.
    /// </summary>
    private static AnimatorController Load(string yaml = Controller)
    {
        var c = (AnimatorController)AssetDatabase.ReadYamlAsset("animators/test.yaml", yaml, typeof(AnimatorController));
        c.Prepare();
        return c;
    }

    /// <summary>Character → Model → Hips → Leg, Arm → Fore → Hand; the controller's paths start at Hips.</summary>
    private static (Animator Anim, Transform Leg) Rig(HeadlessHost host, params Component[] extra)
    {
        // Has to come before the animator is added: adding it enters the default state at once,
        // which already writes "move.entered".
        StateJournal.Calls.Clear();
        var root = new SceneObject("Character");
        var model = new SceneObject("Model"); model.Transform.SetParent(root.Transform, false);
        var hips = new SceneObject("Hips"); hips.Transform.SetParent(model.Transform, false);
        var leg = new SceneObject("Leg"); leg.Transform.SetParent(hips.Transform, false);
        var arm = new SceneObject("Arm"); arm.Transform.SetParent(hips.Transform, false);
        var fore = new SceneObject("Fore"); fore.Transform.SetParent(arm.Transform, false); fore.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        var hand = new SceneObject("Hand"); hand.Transform.SetParent(fore.Transform, false); hand.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        // Receivers and handlers go on before the animator, so it finds them when it starts.
        foreach (var e in extra) root.Add(e);
        var anim = (Animator)root.Add(new Animator { Controller = Load() });
        return (anim, leg.Transform);
    }

    /// <summary>
    /// Brings an angle above 180 down by a full turn, so 350 reads as -10 and a tiny negative angle
    /// compares well with 0.
    /// </summary>
    private static float LegX(Transform leg) => leg.LocalEulerAngles.X is var x && x > 180 ? x - 360 : x;

    /// <summary>
    /// 0.25 lies halfway between idle and walk: 20 degrees and speed 0.5. 0.75 lies halfway between
    /// walk and run: 60 degrees and (1 + 4) / 2 = 2.5. 3 is beyond the last threshold and gives the
    /// run clip alone.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.25f, 20f, 0.5f)]
    [InlineData(0.5f, 40f, 1f)]
    [InlineData(0.75f, 60f, 2.5f)]
    [InlineData(3f, 80f, 4f)]
    public void A_blend_weighs_the_two_neighbouring_clips(float forward, float legDegrees, float rootSpeed)
    {
        using var host = new HeadlessHost();
        var (anim, leg) = Rig(host);
        anim.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // The object must stay where it is, yet DeltaPosition and Velocity still have to report
        // the motion.
        anim.ApplyRootMotion = false;
        anim.SetFloat("Forward", forward);
        anim.Evaluate(0.1f);
        Assert.Equal(legDegrees, LegX(leg), 2);
        // Root motion is the blend of the clips' velocities, turned into world space (+Z local is +X here).
        Assert.Equal(rootSpeed * 0.1f, anim.DeltaPosition.X, 3);
        Assert.Equal(rootSpeed, anim.Velocity.Length(), 3);
    }

    [Fact]
    public void A_triggered_transition_cross_fades_for_its_duration_and_uses_up_the_trigger()
    {
        using var host = new HeadlessHost();
        var (anim, leg) = Rig(host);
        Assert.Equal(["move.entered"], StateJournal.Calls);
        anim.SetTrigger("Jump");
        // The evaluation that starts the fade also moves it on: 0.1 of 0.2 seconds is half.
        anim.Evaluate(0.1f);
        Assert.True(anim.IsInTransition);
        // During a fade the state being left is still the current one; the one being entered is
        // the next.
        Assert.True(anim.CurrentState.IsName("Move"));
        Assert.True(anim.NextState.IsName("Air"));
        // A trigger reads as a bool and is down again as soon as its transition starts, so it
        // cannot start a second one.
        Assert.False(anim.GetBool("Jump"));
        Assert.Equal(0.5f, anim.TransitionProgress, 3);
        Assert.Equal(45f, leg.LocalEulerAngles.Z, 1); // halfway from the idle pose to the air pose
        // The new state is entered when the fade starts, while the old one is left only when it
        // ends.
        Assert.Equal(["move.entered", "air.entered"], StateJournal.Calls);

        anim.Evaluate(0.1f);
        Assert.False(anim.IsInTransition);
        Assert.True(anim.CurrentState.IsName("Air"));
        Assert.Equal(90f, leg.LocalEulerAngles.Z, 1);
        Assert.Equal(["move.entered", "air.entered", "move.left"], StateJournal.Calls);

        // Back to Move only once the one-shot clip has played to its end (exit time 1 of 0.5 s): the
        // evaluation after the one that passes the end starts the fade.
        anim.Evaluate(0.2f);
        // Air's time runs from the start of the fade: 0.1 + 0.1 + 0.2 = 0.4 of its 0.5 seconds.
        Assert.Equal(0.8f, anim.CurrentState.NormalizedTime, 3);
        anim.Evaluate(0.15f);
        // The clip has now passed its end, at 0.55 seconds, but this evaluation tested the exit
        // time before it moved the time on.
        Assert.False(anim.IsInTransition);
        anim.Evaluate(0.01f);
        Assert.True(anim.IsInTransition);
        Assert.True(anim.NextState.IsName("Move"));
    }

    [Fact]
    public void Cross_fade_by_name_takes_its_duration_and_is_not_restarted_by_the_same_request()
    {
        using var host = new HeadlessHost();
        var (anim, _) = Rig(host);
        anim.CrossFade("Air", 0.5f);
        anim.Evaluate(0.2f);
        anim.CrossFade("Air", 0.5f);
        anim.Evaluate(0.2f);
        // 0.2 + 0.2 of 0.5 seconds is 0.8. Had the second request started the fade again, this
        // would be 0.4.
        Assert.Equal(0.8f, anim.TransitionProgress, 3);
        anim.Evaluate(0.1f);
        Assert.True(anim.CurrentState.IsName("Air"));
        Assert.False(anim.IsInTransition);

        anim.Play("Move");
        Assert.True(anim.CurrentState.IsName("Move"));
        // A name the controller does not have leaves the state alone and is written to the log
        // instead of being thrown.
        anim.CrossFade("Nowhere", 0.1f);
        Assert.True(anim.CurrentState.IsName("Move"));
        Assert.Contains(host.Log.Entries, e => e.Message.Contains("state 'Nowhere' does not exist"));
    }

    [Fact]
    public void A_damped_float_approaches_its_target_without_overshooting()
    {
        using var host = new HeadlessHost();
        var (anim, _) = Rig(host);
        float previous = 0f;
        for (int i = 0; i < 60; i++)
        {
            // Arguments after the value are the smoothing time and the time step: 60 calls make
            // one second, ten times the smoothing time.
            anim.SetFloat("Forward", 1f, 0.1f, 1f / 60f);
            float v = anim.GetFloat("Forward");
            Assert.True(v >= previous && v <= 1f, $"frame {i}: {v}");
            // The first step must move, but not jump most of the way.
            if (i == 0) Assert.InRange(v, 0.01f, 0.5f);
            previous = v;
        }
        Assert.True(previous > 0.99f);
        // With no smoothing time the value is set at once, whatever speed the damping had built
        // up.
        anim.SetFloat("Forward", 3f, 0f, 1f / 60f);
        Assert.Equal(3f, anim.GetFloat("Forward"));
    }

    [Fact]
    public void An_event_fires_once_each_time_its_clip_passes_it()
    {
        using var host = new HeadlessHost();
        var receiver = new EventReceiver();
        var (anim, _) = Rig(host, receiver);
        // At 0.5 only the walk clip has weight, and it is the one with the event, at 0.25 seconds.
        anim.SetFloat("Forward", 0.5f);
        for (int i = 0; i < 10; i++) anim.Evaluate(0.1f);
        Assert.Equal(["left"], receiver.Steps);
        // Carries the time from 1.0 to 1.3 seconds, past the event's second turn at 1.25.
        for (int i = 0; i < 3; i++) anim.Evaluate(0.1f);
        Assert.Equal(["left", "left"], receiver.Steps);
    }

    [Fact]
    public void Events_reach_methods_with_no_argument_a_number_or_one_declared_on_a_base_class_and_firing_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var stamp = Load(Controller.Replace("Function: Step, Argument: left", "Function: Stamp"));
        // The argument is text in the controller and has to arrive as the float that the method
        // takes.
        var loud = Load(Controller.Replace("Argument: left", "Argument: \"0.5\""));
        var receiver = new EventReceiver();
        var (a, _) = Rig(host, receiver);
        a.Controller = stamp;
        var louder = new LoudReceiver();
        var (b, _) = Rig(host, louder);
        b.Controller = loud;
        a.SetFloat("Forward", 0.5f); b.SetFloat("Forward", 0.5f);
        // One second of walking, one event each. It also gets the work of the first calls done
        // before allocations are counted.
        for (int i = 0; i < 10; i++) { a.Evaluate(0.1f); b.Evaluate(0.1f); }
        Assert.Equal(1, receiver.Stamps);
        Assert.Equal(0.5f, louder.Loudness);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Four more seconds, so four more events each: five stamps and 5 * 0.5 = 2.5 in all.
        for (int i = 0; i < 40; i++) { a.Evaluate(0.1f); b.Evaluate(0.1f); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(5, receiver.Stamps);
        Assert.Equal(2.5f, louder.Loudness, 3);
    }

    [Fact]
    public void Root_motion_goes_to_a_handler_when_there_is_one_and_otherwise_moves_the_object()
    {
        using var host = new HeadlessHost();
        var taker = new RootMotionTaker();
        var (handled, _) = Rig(host, taker);
        handled.SetFloat("Forward", 1f);
        handled.Evaluate(0.5f);
        // A handler takes the motion over: the object stays put and the 4 * 0.5 = 2 units arrive
        // only in the hook.
        Assert.Equal(Vector3.Zero, handled.Transform.Position);
        Assert.Equal(2f, taker.Seen.Z, 3);

        var (applied, _) = Rig(host);
        applied.SetFloat("Forward", 1f);
        applied.Evaluate(0.5f);
        Assert.Equal(2f, applied.Transform.Position.Z, 3);
        applied.ApplyRootMotion = false;
        applied.Evaluate(0.5f);
        Assert.Equal(2f, applied.Transform.Position.Z, 3);

        applied.Speed = 2f;
        applied.Evaluate(0.5f);
        // Double speed covers a full second of running in half a second, and the motion is
        // reported although it is not applied.
        Assert.Equal(4f, applied.DeltaPosition.Length(), 3);

        // A handler added later takes the root motion from the next evaluation on; switched off, it gives it back.
        applied.ApplyRootMotion = true;
        // The speed is still 2, so each evaluation from here on is worth 4 units: first to the
        // handler, then, with it off, to the object, which goes from 2 to 6.
        var late = (RootMotionTaker)applied.SceneObject.Add(new RootMotionTaker());
        applied.Evaluate(0.5f);
        Assert.Equal(2f, applied.Transform.Position.Z, 3);
        Assert.Equal(4f, late.Seen.Z, 3);
        late.Enabled = false;
        applied.Evaluate(0.5f);
        Assert.Equal(6f, applied.Transform.Position.Z, 3);
    }

    [Fact]
    public void Hand_goal_set_in_the_IK_pass_places_the_hand_through_the_humanoid_arm()
    {
        using var host = new HeadlessHost();
        // Within reach: the two arm bones are 0.5 long each and the target is about 0.73 away from
        // the shoulder at the origin.
        var reacher = new HandReacher { Target = new Vector3(0.5f, -0.5f, 0.2f) };
        var (anim, _) = Rig(host, reacher);
        anim.Evaluate(0.1f);
        var hand = anim.GetBoneTransform(BodyBone.RightHand)!;
        Assert.Equal("Hand", hand.SceneObject.Name);
        Assert.True(Vector3.Distance(hand.Position, reacher.Target) < 0.01f, $"hand at {hand.Position}");
        // Head is not in the controller's map, and asking for it gives null, not an error.
        Assert.Null(anim.GetBoneTransform(BodyBone.Head));
    }

    [Fact]
    public void Parameters_asked_for_by_name_follow_a_new_controller_or_rebuilt_tables()
    {
        using var host = new HeadlessHost();
        var (anim, _) = Rig(host);
        anim.SetFloat("Forward", 0.5f);
        anim.SetBool("Grounded", false);
        // Asking once lets the animator look the name up under the old order, so a place
        // remembered from here would be wrong below.
        Assert.Equal(0.5f, anim.GetFloat("Forward"));
        // The same names at other places in a controller with as many parameters.
        var swapped = Load(Controller.Replace("""
              - { Name: Forward, Kind: Float }
              - { Name: Jump, Kind: Trigger }
              - { Name: Grounded, Kind: Bool, Default: 1 }
            """, """
              - { Name: Grounded, Kind: Bool, Default: 1 }
              - { Name: Forward, Kind: Float }
              - { Name: Jump, Kind: Trigger }
            """));
        Assert.Equal(0, swapped.ParameterIndex["Grounded"]);
        anim.Controller = swapped;
        // The new controller brings its own defaults: Grounded is true again and Forward back at
        // 0, whatever was set before.
        Assert.True(anim.GetBool("Grounded"));
        Assert.Equal(0f, anim.GetFloat("Forward"));
        anim.SetFloat("Forward", 0.25f);
        Assert.Equal(0.25f, anim.GetFloat("Forward"));
        Assert.True(anim.GetBool("Grounded"));
        // Tables built again in place (a controller changed in code) are looked at afresh: the names now read the
        // other slots of the same values.
        (swapped.Parameters[0], swapped.Parameters[1]) = (swapped.Parameters[1], swapped.Parameters[0]);
        // Prepare changes which place a name stands for, while the animator's values stay where
        // they are: place 0 holds Grounded's 1 and place 1 the 0.25. Forward now reads the first
        // and Grounded the second.
        swapped.Prepare();
        Assert.Equal(1f, anim.GetFloat("Forward"));
        Assert.Equal(0.25f, anim.GetFloat("Grounded"));
    }

    /// <summary>
    /// An animator may skip testing conditions while no parameter has changed. Each case checks
    /// that one way of setting a value ends that skipping.
    /// </summary>
    [Theory]
    [InlineData("SetTrigger")]
    [InlineData("SetBool")]
    [InlineData("SetInteger")]
    [InlineData("SetFloat")]
    [InlineData("SetFloat damped")]
    public void A_transition_left_untaken_for_frames_of_unchanged_values_is_taken_once_any_setter_changes_one(string setter)
    {
        using var host = new HeadlessHost();
        // Each setter gets a condition that it can meet and that the defaults do not: Jump is
        // down, Grounded is 1 and Forward is 0, below 1.5.
        var c = Load(Controller.Replace("{ Parameter: Jump, Mode: If }", setter == "SetTrigger" ? "{ Parameter: Jump, Mode: If }"
            : setter == "SetBool" ? "{ Parameter: Grounded, Mode: IfNot }" : "{ Parameter: Forward, Mode: Greater, Threshold: 1.5 }"));
        var (anim, _) = Rig(host);
        anim.Controller = c;
        // Frames without a change, after which the conditions have been tested and found unmet.
        for (int i = 0; i < 5; i++) anim.Evaluate(0.05f);
        Assert.False(anim.IsInTransition);
        switch (setter)
        {
            case "SetTrigger": anim.SetTrigger("Jump"); break;
            case "SetBool": anim.SetBool("Grounded", false); break;
            case "SetInteger": anim.SetInteger("Forward", 2); break;
            case "SetFloat": anim.SetFloat("Forward", 2f); break;
            // Stops at the first value above 1.5, so the change that counts is a damped step and
            // not a plain set. It ends because the value nears 3.
            case "SetFloat damped": while (anim.GetFloat("Forward") <= 1.5f) anim.SetFloat("Forward", 3f, 0.05f, 0.05f); break;
        }
        anim.Evaluate(0.05f);
        Assert.True(anim.NextState.IsName("Air"));
    }

    [Fact]
    public void A_blend_follows_its_parameter_from_frame_to_frame_and_thresholds_rebuilt_in_place()
    {
        using var host = new HeadlessHost();
        var (anim, leg) = Rig(host);
        var c = anim.Controller!;
        // The repeated 0.25 covers a frame with an unchanged value, the others a move to another
        // pair of clips and back to the first one.
        foreach (var (forward, degrees) in new[] { (0.25f, 20f), (0.25f, 20f), (0.75f, 60f), (0f, 0f) })
        {
            anim.SetFloat("Forward", forward);
            anim.Evaluate(0.05f);
            Assert.Equal(degrees, LegX(leg), 2);
        }
        anim.SetFloat("Forward", 0.25f);
        // Evaluates at 0.25 once more before the change, so that weights kept for this value exist
        // and would give 20 if they were used again.
        anim.Evaluate(0.05f);
        // The walk clip moved to 0.25 and the tables built again: the same value now is the walk pose.
        c.States[0].Blend!.Motions[1].Threshold = 0.25f;
        // Editing a threshold alone is not enough; the change counts once the tables are built
        // again.
        c.Prepare();
        anim.Evaluate(0.05f);
        Assert.Equal(40f, LegX(leg), 2);
    }

    [Fact]
    public void Enabled_again_an_animator_starts_afresh_on_the_bones_its_paths_name_now()
    {
        using var host = new HeadlessHost();
        var (anim, leg) = Rig(host);
        anim.SetFloat("Forward", 0.5f);
        anim.Play("Air");
        anim.Evaluate(0.1f);

        anim.Enabled = false;
        anim.Enabled = true;
        // Neither the state played nor the value set before survives being switched off and on.
        Assert.True(anim.CurrentState.IsName("Move"));
        Assert.Equal(0f, anim.GetFloat("Forward"));
        anim.SetFloat("Forward", 0.5f);
        anim.Evaluate(0.1f);
        Assert.Equal(40f, LegX(leg), 2);

        // While it was off, the leg and a spare object beside it swapped names; then an arm bone moved elsewhere.
        var newLeg = new SceneObject("Spare"); newLeg.Transform.SetParent(leg.Parent, false);
        // Binds once while Spare still has its old name, then the renaming happens with the
        // animator off. What it remembers of its bones is therefore out of date when it comes on.
        anim.Enabled = false;
        anim.Enabled = true;
        anim.Enabled = false;
        leg.SceneObject.Name = "OldLeg";
        newLeg.Name = "Leg";
        anim.Enabled = true;
        anim.SetFloat("Forward", 1f);
        anim.Evaluate(0.1f);
        Assert.Equal(80f, LegX(newLeg.Transform), 2);
        // The old leg keeps the 40 degrees written last, as it is no longer named by a path.
        Assert.Equal(40f, LegX(leg), 2);

        var hand = anim.GetBoneTransform(BodyBone.RightHand)!;
        anim.Enabled = false;
        // Keeps the hand in the same character but off the path Hips/Arm/Fore/Hand, so only its
        // place in the hierarchy is wrong.
        hand.SetParent(anim.Transform, true);
        anim.Enabled = true;
        Assert.Null(anim.GetBoneTransform(BodyBone.RightHand));
    }

    [Fact]
    public void An_animator_off_from_the_start_makes_nothing_when_play_first_switches_it_on()
    {
        using var host = new HeadlessHost();
        // Goes through switching on, blending and an event once with the same controller, so that
        // one-time work is done before the measured part.
        var (warm, _) = Rig(host, new EventReceiver());
        // (Without the journal's state behaviours: they write into a list that grows.)
        warm.Controller = Load(Controller.Replace("Function: Step, Argument: left", "Function: Stamp")
            .Replace("Behaviours: [ { type: StateJournal, Label: move } ]", "").Replace("Behaviours: [ { type: StateJournal, Label: air } ]", ""));
        warm.Enabled = false; warm.Enabled = true;
        warm.SetFloat("Forward", 0.5f);
        for (int i = 0; i < 10; i++) warm.Evaluate(0.1f);

        var door = new SceneObject("Door");
        var hips = new SceneObject("Hips"); hips.Transform.SetParent(door.Transform, false);
        new SceneObject("Leg").Transform.SetParent(hips.Transform, false);
        door.Add(new EventReceiver());
        // Enabled is false before the animator is added, so it has never been on when the measured
        // part starts.
        var anim = (Animator)door.Add(new Animator { Controller = warm.Controller, Enabled = false });
        host.Step(2);
        Assert.False(anim.IsActiveAndEnabled);

        // Measures the calling thread only, from the first switching on through one second of
        // play.
        long before = GC.GetAllocatedBytesForCurrentThread();
        anim.Enabled = true;
        anim.SetFloat("Forward", 0.5f);
        for (int i = 0; i < 10; i++) anim.Evaluate(0.1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(anim.CurrentState.IsName("Move"));
        // The event arrived, so the receiver was found as well and not left out to save the
        // allocation.
        Assert.Equal(1, door.Get<EventReceiver>()!.Stamps);
    }

    [Fact]
    public void A_controller_taken_away_and_given_back_in_play_makes_nothing_and_plays_as_one_bound_afresh()
    {
        using var host = new HeadlessHost();
        // (Without the journal's state behaviours: they write into a list that grows.)
        var controller = Load(Controller.Replace("Function: Step, Argument: left", "Function: Stamp")
            .Replace("Behaviours: [ { type: StateJournal, Label: move } ]", "").Replace("Behaviours: [ { type: StateJournal, Label: air } ]", ""));
        // Six damped steps towards 0.75, too few to get there, so the value is still on the move
        // when it ends.
        static void Drive(Animator a)
        {
            for (int i = 0; i < 6; i++) { a.SetFloat("Forward", 0.75f, 0.5f, 0.1f); a.Evaluate(0.1f); }
        }
        var (handed, leg) = Rig(host, new EventReceiver());
        handed.Controller = controller;
        Drive(handed); // a spring left moving, a pose written
        // A cutscene takes the controller away, then gives it back and switches the character off and on again.
        handed.Controller = null;
        // An evaluation without a controller has to be harmless, as a frame can fall between
        // taking it away and giving it back.
        handed.Evaluate(0.1f);
        var (fresh, freshLeg) = Rig(host, new EventReceiver());
        fresh.Controller = controller;
        // No time passes; it only gets a pose written, which is then copied to the other leg so
        // that both start alike.
        fresh.Evaluate(0f);
        leg.LocalRotation = freshLeg.LocalRotation;

        long before = GC.GetAllocatedBytesForCurrentThread();
        handed.Controller = controller;
        handed.SceneObject.SetActive(false);
        handed.SceneObject.SetActive(true);
        // The second animator goes through the same switching, so both begin from the default
        // state.
        fresh.SceneObject.SetActive(false);
        fresh.SceneObject.SetActive(true);
        Drive(handed);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Drive(fresh);
        // Exact equality on purpose: a damping speed left over from before the controller was
        // taken away would make the values differ.
        Assert.Equal(fresh.GetFloat("Forward"), handed.GetFloat("Forward"));
        Assert.Equal(LegX(freshLeg), LegX(leg), 3);
        Assert.Equal(fresh.CurrentState.IsName("Move"), handed.CurrentState.IsName("Move"));
    }

    [Fact]
    public void A_root_motion_handler_attached_by_another_in_the_same_pass_gets_that_pass()
    {
        using var host = new HeadlessHost();
        var first = new HandlerAttacher();
        var (anim, _) = Rig(host, first);
        anim.SetFloat("Forward", 1f);
        // Half a second at speed 4 is 2 units. The attached handler must see them too, although it
        // did not exist when the pass began.
        anim.Evaluate(0.5f);
        Assert.Equal(2f, first.Seen.Z, 3);
        Assert.NotNull(first.Attached);
        Assert.Equal(2f, first.Attached!.Seen.Z, 3);
        anim.Evaluate(0.5f);
        Assert.Equal(4f, first.Attached.Seen.Z, 3);
        // Both handlers take the motion, so none of it is applied to the object.
        Assert.Equal(Vector3.Zero, anim.Transform.Position);
    }

    [Fact]
    public void A_frame_evaluates_the_animators_on_as_it_began_in_enabling_order_whatever_their_hooks_switch()
    {
        using var host = new HeadlessHost();
        PassCounter.Order.Clear();
        // The counter writes down its object's name at each root motion pass, so the list shows
        // which animators ran and in what order.
        Animator Figure(string name, out PassCounter counter)
        {
            var o = new SceneObject(name);
            counter = (PassCounter)o.Add(new PassCounter());
            return (Animator)o.Add(new Animator { Controller = Load() });
        }
        var a = Figure("A", out var first);
        var b = Figure("B", out _);
        var c = Figure("C", out var third);
        var d = Figure("D", out _);
        // D was on when it was added; switched off before the first frame, it loses its place and
        // later joins at the end.
        d.Enabled = false;
        host.Step();
        Assert.Equal(["A", "B", "C"], PassCounter.Order);

        // A switches B off (skipped at once) and D on (from the next frame); C switches B on again (next frame, last).
        first.SwitchOff = b; first.SwitchOn = d; third.SwitchOn = b;
        PassCounter.Order.Clear();
        host.Step();
        Assert.Equal(["A", "C"], PassCounter.Order);
        PassCounter.Order.Clear();
        host.Step();
        // D came on during A's hook and B during C's, later in the same frame, so D stands before
        // B.
        Assert.Equal(["A", "C", "D", "B"], PassCounter.Order);
        PassCounter.Order.Clear();
        a.Enabled = false;
        host.Step();
        Assert.Equal(["C", "D", "B"], PassCounter.Order);
    }

    /// <summary>A blend between two keys with their angle worked out beforehand is the library's spherical blend, bit for bit.</summary>
    [Fact]
    public void A_blend_between_prepared_keys_is_the_library_s_spherical_blend_bit_for_bit()
    {
        // A fixed seed, so a failing pair comes up again in the next run.
        var random = new Random(77);
        // Both ends, the middle, amounts just beside the ends, and two outside 0 to 1.
        float[] amounts = [0f, 1f, 0.5f, 1e-7f, 0.9999999f, -0.25f, 1.5f];
        // Compares the raw bits, so even a last-digit difference or a minus zero for a zero fails.
        static int[] Bits(Quaternion q) => [BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W)];
        Quaternion Euler() => MathUtil.FromEulerDegrees(new Vector3(random.NextSingle() * 720 - 360, random.NextSingle() * 720 - 360, random.NextSingle() * 720 - 360));
        for (int i = 0; i < 4000; i++)
        {
            var from = Euler();
            var to = (i % 4) switch
            {
                0 => Euler(),
                1 => from,                                                             // the same key twice
                2 => Quaternion.Normalize(from * MathUtil.FromEulerDegrees(new Vector3(0.01f * random.NextSingle(), 0, 0))), // nearly the same
                _ => -Euler(),                                                         // the other hemisphere
            };
            var turn = new KeyTurn(from, to);
            // The seven fixed amounts and three random ones for each pair.
            for (int k = 0; k < amounts.Length + 3; k++)
            {
                float amount = k < amounts.Length ? amounts[k] : random.NextSingle();
                Assert.Equal(Bits(Quaternion.Slerp(from, to, amount)), Bits(turn.Blend(from, to, amount)));
            }
        }
        // Keys that changed after the pair was prepared get the library's blend of the keys they are now.
        var a = Euler(); var b = Euler(); var c = Euler();
        // The turn was prepared for a and b but is asked for a and c, so it has to notice that its
        // prepared angle does not fit.
        Assert.Equal(Bits(Quaternion.Slerp(a, c, 0.3f)), Bits(new KeyTurn(a, b).Blend(a, c, 0.3f)));
    }

    /// <summary>
    /// Each line is put into the only state of a tiny controller that has state A, clip c and no
    /// parameters, so exactly one name is missing in each case.
    /// </summary>
    [Theory]
    [InlineData("Clip: nothing", "unknown clip 'nothing'")]
    [InlineData("Transitions: [ { To: Elsewhere } ]", "unknown state 'Elsewhere'")]
    [InlineData("Transitions: [ { To: A, Conditions: [ { Parameter: Missing, Mode: If } ] } ]", "unknown parameter 'Missing'")]
    public void A_controller_that_names_something_missing_is_refused(string stateLine, string message)
    {
        // The four spaces make the inserted line a sibling of Name, and the doubled braces come
        // out as single ones in the text.
        var yaml = $"States:\n  - Name: A\n    {stateLine}\nClips:\n  - {{ Name: c, Length: 1 }}\n";
        // The refusal comes while the controller is loaded, before an animator gets it.
        var e = Assert.Throws<InvalidDataException>(() => Load(yaml));
        Assert.Contains(message, e.Message);
    }
}
