/*
 * Runs the foot, look and hand solvers on a full character, loaded from a scene text that each
 * test fills with its own solver components and ground. Most tests call Evaluate on the animator
 * directly and then read bone positions, since the solvers run within that call. The tests about
 * frames drawn step the host instead, because there a system of the runtime decides whether the
 * hand solve may be left out. Those tests must also take care how they get hold of a bone, as
 * asking the animator for one changes that decision.
 */
using System.Numerics;
using Tillwick.Engine.Animation;
using Tillwick.Engine.Hosting;
using Tillwick.Engine.IK;

namespace Tillwick.Engine.Tests.IK;

/// <summary>The IK kit's solvers on the farmer's model and controller, standing still in its idle.</summary>
public class SolverTests
{
    /// <summary>
    /// The test runner makes a new instance for each test case, so the real content is selected
    /// before any scene is loaded.
    /// </summary>
    public SolverTests() => RealContent.Use();

    /// <summary>
    /// The box is 1 high and centred at -0.5, so its top lies at height 0. The leading spaces
    /// belong to the YAML: they place the entry in the list under objects.
    /// </summary>
    private const string Floor = "  - { name: Floor, layer: Ground, position: [0, -0.5, 0], components: [ { type: BoxCollider, Size: [10, 1, 10] } ] }";

    /// <summary>
    /// Both arguments go in as whole lines and must bring their own indentation: two spaces for
    /// ground entries, six for solvers, which join the component list after the Animator.
    /// </summary>
    private static string Scene(string solvers, string ground) => $$"""
        objects:
        {{ground}}
          - name: Farmer
            components:
              - { type: Animator, Controller: animators/farmer.yaml, ApplyRootMotion: false }
        {{solvers}}
            children:
              - name: Model
                prefab: prefabs/characters/farmer_model.yaml
          - { name: Point, position: [3, 1.6, 3] }
          - { name: Grip, position: [0.25, 1.1, 0.35], rotation: [0, 0, 90] }
        """;

    private static Animator Farmer(HeadlessHost host, string solvers, string ground = Floor)
    {
        var scene = host.LoadText(Scene(solvers, ground));
        return scene.FindPath("Farmer")!.Get<Animator>()!;
    }

    /// <summary>
    /// Takes the sole to lie 0.08 below the foot bone, so a foot standing on the floor gives about
    /// 0.
    /// </summary>
    private static float SoleY(Animator a, BodyBone foot) => a.GetBoneTransform(foot)!.Position.Y - 0.08f;

    [Fact]
    public void On_a_step_under_one_foot_that_foot_is_raised_onto_it_and_the_other_stays_on_the_floor()
    {
        using var host = new HeadlessHost();
        // A 0.2 m step under the left foot only (the left foot stands at x -0.11).
        var anim = Farmer(host, "      - { type: FootGrounding, Layers: [Ground] }",
            Floor + "\n  - { name: Step, layer: Ground, position: [-0.6, 0.1, 0], components: [ { type: BoxCollider, Size: [1, 0.2, 2] } ] }");
        // One second of frames gives the grounding time to settle before the heights are read.
        for (int i = 0; i < 60; i++) anim.Evaluate(1f / 60f);
        // The idle's own sway keeps the soles within a centimetre of where they stand.
        Assert.InRange(SoleY(anim, BodyBone.LeftFoot), 0.19f, 0.21f);
        Assert.InRange(SoleY(anim, BodyBone.RightFoot), -0.01f, 0.01f);
        // The pose of the solve does not pile up from frame to frame.
        var hips = anim.GetBoneTransform(BodyBone.Hips)!.Position;
        // If each solve started from the last solved pose instead of the animated one, one more
        // frame would shift the hips again.
        anim.Evaluate(1f / 60f);
        Assert.Equal(hips.Y, anim.GetBoneTransform(BodyBone.Hips)!.Position.Y, 3);
    }

    [Fact]
    public void With_one_foot_over_lower_ground_the_pelvis_is_lowered_so_that_foot_reaches_it()
    {
        using var host = new HeadlessHost();
        // The farmer stands on a terrace edge: the floor at 0 under the left foot, 0.25 lower under the right one.
        var anim = Farmer(host, "      - { type: FootGrounding, Layers: [Ground] }",
            "  - { name: Floor, layer: Ground, position: [-5, -0.5, 0], components: [ { type: BoxCollider, Size: [10, 1, 10] } ] }\n" +
            "  - { name: Low, layer: Ground, position: [5, -0.75, 0], components: [ { type: BoxCollider, Size: [10, 1, 10] } ] }");
        float hipsBefore = 0.94f;
        for (int i = 0; i < 90; i++) anim.Evaluate(1f / 60f);
        var solver = anim.SceneObject.Get<FootGrounding>()!;
        // The pelvis must go down by the full drop, or the right leg could not reach; the left
        // sole staying at 0 shows that its leg bends to make up for it.
        Assert.Equal(-0.25f, solver.PelvisOffset, 2);
        Assert.InRange(SoleY(anim, BodyBone.LeftFoot), -0.01f, 0.01f);
        Assert.InRange(SoleY(anim, BodyBone.RightFoot), -0.26f, -0.24f);
        Assert.True(anim.GetBoneTransform(BodyBone.Hips)!.Position.Y < hipsBefore - 0.2f);

        // Weight 0 leaves the animated pose.
        solver.Weight = 0f;
        // A single frame is enough, so the weight acts at once, and the right sole returns to
        // height 0 although its ground is 0.25 lower.
        anim.Evaluate(1f / 60f);
        Assert.InRange(SoleY(anim, BodyBone.RightFoot), -0.01f, 0.01f);
    }

    [Fact]
    public void The_look_at_turns_the_head_toward_the_point_and_the_clamp_stops_it_looking_behind()
    {
        using var host = new HeadlessHost();
        var anim = Farmer(host, "      - { type: HeadLook, Target: { ref: Point }, BodyWeight: 0.3, HeadWeight: 1, Clamp: 0.3 }");
        var head = anim.GetBoneTransform(BodyBone.Head)!;
        var torso = anim.GetBoneTransform(BodyBone.Spine)!;
        // One evaluation must bring the head fully round, so nothing here depends on earlier
        // frames.
        anim.Evaluate(1f / 60f);
        var toPoint = Vector3.Normalize(new Vector3(3, 1.6f, 3) - head.Position);
        // A dot product of 0.999 allows an error of about 2.5° between the gaze and the point.
        Assert.True(Vector3.Dot(head.Forward, toPoint) > 0.999f, $"head looks along {head.Forward}");
        Assert.True(MathUtil.Angle(Quaternion.Identity, torso.Rotation) > 5f, "the body takes part of the turn");

        // Behind the character (150° away, past the clamp's 126°): no look at all.
        var look = anim.SceneObject.Get<HeadLook>()!;
        // The Target is cleared so that the look follows TargetPosition instead.
        look.Target = null;
        look.TargetPosition = new Vector3(1.5f, 1.6f, -2.6f);
        anim.Evaluate(1f / 60f);
        Assert.Equal(0f, look.AppliedWeight);
        Assert.True(head.Forward.Z > 0.99f, $"head looks along {head.Forward}");
    }

    [Theory]
    [InlineData(0.5f, 30f, 1f)]
    [InlineData(0.5f, 45f, 1f)]
    [InlineData(0.5f, 67.5f, 0.5f)]
    [InlineData(0.5f, 90f, 0f)]
    [InlineData(0f, 180f, 1f)]
    [InlineData(1f, 0f, 0f)]
    public void The_clamp_fades_the_look_between_half_its_angle_and_its_angle(float clamp, float degrees, float factor)
    {
        float r = degrees * MathF.PI / 180f;
        Assert.Equal(factor, HeadLook.ClampFactor(Vector3.UnitZ, new Vector3(MathF.Sin(r), 0, MathF.Cos(r)), clamp), 3);
    }

    [Fact]
    public void Hand_effectors_put_the_hands_on_their_targets_by_their_weights()
    {
        using var host = new HeadlessHost();
        var anim = Farmer(host, "      - { type: BodyIK, RightHand: { Target: { ref: Grip }, PositionWeight: 1, RotationWeight: 1 } }");
        var body = anim.SceneObject.Get<BodyIK>()!;
        var grip = anim.SceneObject.Scene!.FindPath("Grip")!.Transform;
        var right = anim.GetBoneTransform(BodyBone.RightHand)!;
        anim.Evaluate(1f / 60f);
        // The grip was placed within the arm's reach, so full weight must bring the hand right
        // onto it.
        Assert.True(Vector3.Distance(right.Position, grip.Position) < 0.001f, $"right hand at {right.Position}");
        Assert.True(MathUtil.Angle(right.Rotation, grip.Rotation) < 0.5f);

        // Position weight alone: the hand is placed but keeps its own turn.
        body.RightHand.RotationWeight = 0f;
        anim.Evaluate(1f / 60f);
        Assert.True(Vector3.Distance(right.Position, grip.Position) < 0.001f);
        // Identity is the hand's animated local rotation, so equality means the solve left no turn
        // of its own behind.
        Assert.Equal(Quaternion.Identity, right.LocalRotation);
        // Switched off, the arm is animated again on the next frame.
        body.Enabled = false;
        anim.Evaluate(1f / 60f);
        Assert.True(Vector3.Distance(right.Position, grip.Position) > 0.2f);
    }

    private const string GripSolver = "      - { type: BodyIK, RightHand: { Target: { ref: Grip }, PositionWeight: 1, RotationWeight: 1 } }";

    /// <summary>
    /// Walks the transforms by path and does not ask the animator, because asking it for a bone
    /// counts as a reader and would force the solve that these tests need to see left out.
    /// </summary>
    private static Transform RightHand(Animator a) => a.Transform.Find("Model/Hips/Torso/RightArm/RightForearm/RightHand")!;

    [Fact]
    public void With_no_frame_drawn_hand_effectors_that_only_drawing_shows_are_left_out_and_solved_once_frames_are_drawn()
    {
        using var host = new HeadlessHost();
        var sight = host.Runtime.GetSystem<AnimatorSightSystem>();
        // Set before the character is loaded, so no frame is ever evaluated for it with drawing
        // on.
        sight.FramesDrawn = false;
        var anim = Farmer(host, GripSolver);
        var grip = anim.SceneObject.Scene!.FindPath("Grip")!.Transform;
        var hand = RightHand(anim);
        host.Step(3);
        // A hand more than 0.2 away from the grip is still where the animation put it.
        Assert.True(Vector3.Distance(hand.Position, grip.Position) > 0.2f, $"hand at {hand.Position}");

        // The first frame drawn gets the solve before it is drawn; the next frames solve as always.
        sight.FramesDrawn = true;
        host.Step();
        Assert.True(Vector3.Distance(hand.Position, grip.Position) < 0.001f, $"hand at {hand.Position}");
        host.Step();
        Assert.True(Vector3.Distance(hand.Position, grip.Position) < 0.001f);
    }

    [Theory]
    [InlineData("hand asked for by code")]
    [InlineData("bone asked for by path")]
    [InlineData("collider below the forearm")]
    [InlineData("behaviour on the upper arm")]
    public void With_no_frame_drawn_hand_effectors_are_still_solved_when_something_else_may_read_the_arm(string reader)
    {
        using var host = new HeadlessHost();
        host.Runtime.GetSystem<AnimatorSightSystem>().FramesDrawn = false;
        var anim = Farmer(host, GripSolver);
        var grip = anim.SceneObject.Scene!.FindPath("Grip")!.Transform;
        var hand = RightHand(anim);
        switch (reader)
        {
            // The call is the case itself, not just a check: asking for the bone is what must keep
            // the solve running.
            case "hand asked for by code": Assert.Same(hand, anim.GetBoneTransform(BodyBone.RightHand)); break;
            // The bone asked for is in a leg, so a lookup by path counts even when it does not
            // name the arm.
            case "bone asked for by path": Assert.NotNull(anim.FindBone("Hips/LeftLeg")); break;
            case "collider below the forearm":
                // The socket hangs on the forearm beside the hand, so its collider moves with the
                // solved arm though the hand itself has no reader.
                var socket = new SceneObject("Socket"); socket.Transform.SetParent(hand.Parent, false);
                socket.Add(new Tillwick.Engine.Physics.SphereCollider { IsTrigger = true, Radius = 0.05f });
                break;
            // Two parents up from the hand is the upper arm, the topmost bone of the three.
            case "behaviour on the upper arm": hand.Parent!.Parent!.SceneObject.Add(new Tillwick.Engine.Tests.Animation.EventReceiver()); break;
        }
        host.Step(5);
        Assert.True(Vector3.Distance(hand.Position, grip.Position) < 0.001f, $"hand at {hand.Position}");
    }
}
