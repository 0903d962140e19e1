// The full-body solver of a humanoid: hand effectors with targets and position and rotation weights.
using System.Numerics;
using Tillwick.Engine.Animation;

namespace Tillwick.Engine.IK;

/// <summary>
/// One hand's effector: where the hand should be (<see cref="Target"/>, else <see cref="Position"/> and
/// <see cref="Rotation"/>) and how much (<see cref="PositionWeight"/> bends the arm to the place,
/// <see cref="RotationWeight"/> turns the hand to the target's rotation).
/// </summary>
public sealed class HandEffector
{
    public Transform? Target;
    public float PositionWeight;
    public float RotationWeight;
    /// <summary>Used when <see cref="Target"/> is unset.</summary>
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;

    internal Vector3 GoalPosition => Target is { } t && !t.SceneObject.IsDestroyed ? t.Position : Position;
    internal Quaternion GoalRotation => Target is { } t && !t.SceneObject.IsDestroyed ? t.Rotation : Rotation;
}

/// <summary>
/// Puts a humanoid's hands on their effectors after the animation: each arm is solved as a two-bone limb (the elbow
/// keeps its animated side, else bends back and out), then the hand turns toward its target's rotation.
/// <see cref="IKSolver.Weight"/> scales both effectors.
/// </summary>
// Locals are not cleared on entry (each is set before use): the vector and quaternion temporaries made every call
// clear up to 2 KB of stack in the ahead-of-time code otherwise, even for a call that returns at once.
[System.Runtime.CompilerServices.SkipLocalsInit]
public sealed class BodyIK : IKSolver
{
    public HandEffector LeftHand = new();
    public HandEffector RightHand = new();

    protected internal override int Order => 200;

    /// <summary>The effector of <paramref name="goal"/>.</summary>
    public HandEffector Effector(IKGoal goal) => goal == IKGoal.LeftHand ? LeftHand : RightHand;

    protected internal override void Solve(Animator animator, float deltaTime)
    {
        float w = Math.Clamp(Weight, 0f, 1f);
        if (w <= 0f || !Reaches(LeftHand, w) && !Reaches(RightHand, w)) return;
        var back = -animator.Transform.Forward;
        var right = animator.Transform.Right;
        Arm(animator, LeftHand, w, BodyBone.LeftUpperArm, BodyBone.LeftLowerArm, BodyBone.LeftHand, back - right);
        Arm(animator, RightHand, w, BodyBone.RightUpperArm, BodyBone.RightLowerArm, BodyBone.RightHand, back + right);
    }

    /// <summary>It keeps nothing between solves and turns only the arms (with the hands).</summary>
    protected internal override bool OnlyDrawingSees(Animator animator) =>
        animator.OnlyDrawnFrom(BodyBone.LeftUpperArm) && animator.OnlyDrawnFrom(BodyBone.LeftLowerArm) && animator.OnlyDrawnFrom(BodyBone.LeftHand)
        && animator.OnlyDrawnFrom(BodyBone.RightUpperArm) && animator.OnlyDrawnFrom(BodyBone.RightLowerArm) && animator.OnlyDrawnFrom(BodyBone.RightHand);

    /// <summary>Whether the effector moves its hand at all (as <see cref="Arm"/> decides).</summary>
    private static bool Reaches(HandEffector e, float w) =>
        Math.Clamp(e.PositionWeight, 0f, 1f) * w > 0f || Math.Clamp(e.RotationWeight, 0f, 1f) * w > 0f;

    private static void Arm(Animator animator, HandEffector e, float w, BodyBone upperBone, BodyBone lowerBone, BodyBone handBone, Vector3 bendHint)
    {
        float pw = Math.Clamp(e.PositionWeight, 0f, 1f) * w;
        float rw = Math.Clamp(e.RotationWeight, 0f, 1f) * w;
        if (pw <= 0f && rw <= 0f) return;
        var hand = Bone(animator, handBone);
        if (hand is null) return;
        var upper = Bone(animator, upperBone);
        var lower = Bone(animator, lowerBone);
        if (pw > 0f && upper is not null && lower is not null) LimbSolver.Solve(upper, lower, hand, e.GoalPosition, pw, bendHint);
        if (rw > 0f) hand.Rotation = Quaternion.Slerp(hand.Rotation, e.GoalRotation, rw);
    }
}
