// A hand poser: the fingers below a hand take the local rotations of a pose source's matching objects.
using System.Numerics;
using Tillwick.Engine.Animation;

namespace Tillwick.Engine.IK;

/// <summary>
/// Poses one hand's fingers after the hand effectors: every object below the hand bone whose name matches an object
/// below <see cref="PoseRoot"/> (at any depth) takes that object's local rotation, blended by
/// <see cref="IKSolver.Weight"/> with the finger's own pose. A grip is modelled once on the prop (its pose objects) and
/// the hand takes it while the poser is enabled. Nothing happens without a pose root. The pairs are found when the
/// pose root changes; a finger the animation does not move keeps its own rotation as the base of the blend.
/// </summary>
// Locals are not cleared on entry (each is set before use): the vector and quaternion temporaries made every call
// clear up to 2 KB of stack in the ahead-of-time code otherwise, even for a call that returns at once.
[System.Runtime.CompilerServices.SkipLocalsInit]
public sealed class HandPose : IKSolver
{
    public BodyBone Hand = BodyBone.RightHand;
    /// <summary>The pose source; none leaves the fingers animated.</summary>
    public Transform? PoseRoot;

    private Transform? _pairedRoot, _pairedHand;
    private readonly List<(Transform Finger, Transform Source)> _pairs = new();
    private Quaternion[] _base = [];
    private Quaternion[] _written = [];

    protected internal override int Order => 300;

    protected internal override void Solve(Animator animator, float deltaTime)
    {
        float w = Math.Clamp(Weight, 0f, 1f);
        if (w <= 0f || PoseRoot is null || PoseRoot.SceneObject.IsDestroyed) return;
        var hand = Bone(animator, Hand);
        if (hand is null) return;
        if (!ReferenceEquals(PoseRoot, _pairedRoot) || !ReferenceEquals(hand, _pairedHand)) Pair(hand);
        for (int i = 0; i < _pairs.Count; i++)
        {
            var (finger, source) = _pairs[i];
            var now = finger.LocalRotation;
            // What this poser wrote last frame is not the finger's own pose: blend from the pose it had before.
            if (now != _written[i]) _base[i] = now;
            var posed = w >= 1f ? source.LocalRotation : Quaternion.Slerp(_base[i], source.LocalRotation, w);
            finger.LocalRotation = posed;
            _written[i] = finger.LocalRotation;
        }
    }

    private void Pair(Transform hand)
    {
        _pairedRoot = PoseRoot; _pairedHand = hand;
        _pairs.Clear();
        Collect(hand);
        _base = new Quaternion[_pairs.Count];
        _written = new Quaternion[_pairs.Count];
        for (int i = 0; i < _pairs.Count; i++) { _base[i] = _pairs[i].Finger.LocalRotation; _written[i] = new Quaternion(2, 2, 2, 2); }
    }

    private void Collect(Transform parent)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var finger = parent.GetChild(i);
            if (PoseRoot!.FindDeep(finger.SceneObject.Name) is { } source) _pairs.Add((finger, source));
            Collect(finger);
        }
    }
}
