/*
 * Checks the two-bone limb solver by itself and the finger poser as it runs inside an animator.
 * The limb tests build a bare chain of transforms, call the solver directly and read world
 * positions back, so no frame is stepped. The hand test builds a small character and a separate
 * grip hierarchy, then calls Evaluate on the animator, which runs the poser as part of the same
 * call.
 */
using System.Numerics;
using Tillwick.Engine.Animation;
using Tillwick.Engine.Hosting;
using Tillwick.Engine.IK;

namespace Tillwick.Engine.Tests.IK;

public class LimbSolverTests
{
    /// <summary>Root at the origin, joint 0.5 below, end 0.5 below that: a straight limb of reach 1.</summary>
    private static (Transform Upper, Transform Lower, Transform End) Limb(HeadlessHost host, float bendDegrees = 0f)
    {
        // Each bone hangs 0.5 down its parent's Y axis, so turning the lower bone by the bend
        // angle swings only the end; the joint stays at (0, -0.5, 0).
        var upper = new SceneObject("Upper");
        var lower = new SceneObject("Lower"); lower.Transform.SetParent(upper.Transform, false); lower.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        var end = new SceneObject("End"); end.Transform.SetParent(lower.Transform, false); end.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        lower.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, bendDegrees * MathF.PI / 180f);
        return (upper.Transform, lower.Transform, end.Transform);
    }

    [Theory]
    [InlineData(0.3f, -0.6f, 0.2f, 0f)]
    [InlineData(0f, -0.99f, 0f, 0f)]     // nearly straight
    [InlineData(0.1f, -0.1f, 0.05f, 0f)] // folded almost shut
    [InlineData(-0.4f, 0.5f, -0.3f, 30f)] // above the root, from a bent pose
    public void A_reachable_target_is_reached_within_a_millimetre_with_bone_lengths_kept(float x, float y, float z, float bend)
    {
        using var host = new HeadlessHost();
        var (upper, lower, end) = Limb(host, bend);
        var target = new Vector3(x, y, z);
        // Weight 1 asks for the full solve, and true reports that it was carried out. The hint +Z
        // gives the straight starting poses a side to bend to.
        Assert.True(LimbSolver.Solve(upper, lower, end, target, 1f, Vector3.UnitZ));
        Assert.True(Vector3.Distance(end.Position, target) < 0.001f, $"end at {end.Position}, target {target}");
        // Only rotations may change, so both bones must still measure 0.5; a solver that moved the
        // end bone onto the target would pass the distance check and fail here.
        Assert.Equal(0.5f, Vector3.Distance(upper.Position, lower.Position), 4);
        Assert.Equal(0.5f, Vector3.Distance(lower.Position, end.Position), 4);
    }

    [Fact]
    public void An_unreachable_target_gets_a_straight_limb_pointing_at_it_and_a_bent_limb_keeps_its_side()
    {
        using var host = new HeadlessHost();
        var (upper, lower, end) = Limb(host);
        // This target is 3 away from the root (4 + 1 + 4 = 9) while the limb reaches 1, so the end
        // should stop at the unit direction and the joint half-way along it.
        var target = new Vector3(2f, 1f, -2f);
        LimbSolver.Solve(upper, lower, end, target, 1f, Vector3.UnitZ);
        var dir = Vector3.Normalize(target);
        Assert.True(Vector3.Distance(end.Position, dir) < 0.001f, $"end at {end.Position}");
        Assert.True(Vector3.Distance(lower.Position, dir * 0.5f) < 0.001f, $"joint at {lower.Position}");

        // A limb whose joint is forward (+Z) keeps its joint forward, whatever the hint says.
        var (u2, l2, e2) = Limb(host, 60f);
        // Turning the upper bone by -30° puts the joint at about (0, -0.43, 0.25) and the end
        // straight below the root at -0.87, which makes the bend clearly forward.
        u2.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -30f * MathF.PI / 180f);
        Assert.True(l2.Position.Z > 0.2f);
        // The hint points backward on purpose. At distance 0.8 the joint stands √(0.25 − 0.16) =
        // 0.3 off the line, so the sign of its Z shows which side won.
        LimbSolver.Solve(u2, l2, e2, new Vector3(0, -0.8f, 0), 1f, -Vector3.UnitZ);
        Assert.True(l2.Position.Z > 0.2f, $"joint at {l2.Position}");
        Assert.True(Vector3.Distance(e2.Position, new Vector3(0, -0.8f, 0)) < 0.001f);
    }

    [Fact]
    public void Half_weight_goes_half_way_and_a_bad_target_changes_nothing()
    {
        using var host = new HeadlessHost();
        var (upper, lower, end) = Limb(host, 60f);
        var start = end.Position;
        // The bent end lies about 0.87 from the root and this target about 0.89, within reach, so
        // the half-way result comes from the weight and not from a limb at full stretch.
        var target = start + new Vector3(0.2f, 0, 0);
        LimbSolver.Solve(upper, lower, end, target, 0.5f, Vector3.UnitZ);
        Assert.True(Vector3.Distance(end.Position, start + new Vector3(0.1f, 0, 0)) < 0.001f, $"end at {end.Position}");

        // Taken after the half-weight solve, so it is the pose just reached that the NaN target
        // must leave alone.
        var before = upper.Rotation;
        Assert.False(LimbSolver.Solve(upper, lower, end, new Vector3(float.NaN, 0, 0), 1f, Vector3.UnitZ));
        Assert.Equal(before, upper.Rotation);
    }
}

public class HandPoseTests
{
    [Fact]
    public void A_hand_poser_gives_the_fingers_the_pose_source_s_rotations_and_nothing_without_a_source()
    {
        using var host = new HeadlessHost();
        var controller = (AnimatorController)Tillwick.Engine.Content.AssetDatabase.ReadYamlAsset("animators/hand.yaml", """
            States: [ { Name: Idle } ]
            Humanoid: [ { Bone: RightHand, Path: Hand } ]
            """, typeof(AnimatorController));
        controller.Prepare();
        var root = new SceneObject("Character");
        var hand = new SceneObject("Hand"); hand.Transform.SetParent(root.Transform, false);
        var index = new SceneObject("Index"); index.Transform.SetParent(hand.Transform, false);
        var tip = new SceneObject("IndexTip"); tip.Transform.SetParent(index.Transform, false);
        // The grip repeats the names and nesting of the finger bones below the hand, but stands
        // apart from the character, so its rotations can only arrive through the poser.
        var grip = new SceneObject("Grip");
        var gIndex = new SceneObject("Index"); gIndex.Transform.SetParent(grip.Transform, false);
        var gTip = new SceneObject("IndexTip"); gTip.Transform.SetParent(gIndex.Transform, false);
        gIndex.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f);
        gTip.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        var anim = (Animator)root.Add(new Animator { Controller = controller });
        var poser = (HandPose)root.Add(new HandPose { Hand = BodyBone.RightHand });

        // With PoseRoot unset the poser must leave the finger at its own rotation, here identity.
        anim.Evaluate(0.1f);
        Assert.Equal(Quaternion.Identity, index.Transform.LocalRotation);

        poser.PoseRoot = grip.Transform;
        anim.Evaluate(0.1f);
        Assert.True(MathUtil.Angle(index.Transform.LocalRotation, gIndex.Transform.LocalRotation) < 0.01f);
        Assert.True(MathUtil.Angle(tip.Transform.LocalRotation, gTip.Transform.LocalRotation) < 0.01f);

        poser.Weight = 0.5f;
        anim.Evaluate(0.1f);
        // One radian is 57.3°, and half of it is 28.6°. This also shows that the blend starts from
        // the animated pose: from the previous frame's full pose it would stay at 57.3°.
        Assert.Equal(28.6f, MathUtil.Angle(Quaternion.Identity, index.Transform.LocalRotation), 0);
    }
}
