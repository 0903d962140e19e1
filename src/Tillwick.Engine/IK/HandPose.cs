// A hand poser: the fingers below a hand take the local rotations of a pose source's matching objects.
using System.Numerics;
using Tillwick.Engine.Animation;

namespace Tillwick.Engine.IK;

/// <summary>
/// Poses one hand's fingers after the hand effectors: every object below the hand bone whose name matches an object
/// below <see cref="PoseRoot"/> (at any depth) takes that object's local rotation, blended by
/// <see cref="IKSolver.Weight"/>. A grip is modelled once on the prop (its pose objects) and the hand takes it while
/// the poser is enabled. Nothing happens without a pose root.
/// </summary>
public sealed class HandPose : IKSolver
{
    public BodyBone Hand = BodyBone.RightHand;
    /// <summary>The pose source; none leaves the fingers animated.</summary>
    public Transform? PoseRoot;

    protected internal override int Order => 300;

    protected internal override void Solve(Animator animator, float deltaTime)
    {
        float w = Math.Clamp(Weight, 0f, 1f);
        if (w <= 0f || PoseRoot is null || PoseRoot.SceneObject.IsDestroyed) return;
        var hand = Bone(animator, Hand);
        if (hand is null) return;
        Pose(hand, w);
    }

    private void Pose(Transform parent, float w)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var finger = parent.GetChild(i);
            var source = PoseRoot!.FindDeep(finger.SceneObject.Name);
            if (source is not null)
                finger.LocalRotation = w >= 1f ? source.LocalRotation : Quaternion.Slerp(finger.LocalRotation, source.LocalRotation, w);
            Pose(finger, w);
        }
    }
}
