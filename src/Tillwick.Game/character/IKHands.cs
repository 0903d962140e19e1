// Pins a character's hands to two attachment points through the animator's own hand goals.
using Tillwick.Engine.Animation;

namespace Tillwick.Game;

/// <summary>
/// In each IK pass of the animator on this object, a hand whose object (<see cref="leftHandObj"/>,
/// <see cref="rightHandObj"/>) is set goes to its attachment point with the designer's weights; the other keeps its
/// animated pose.
/// </summary>
public class IKHands : Behaviour
{
    public Transform? leftHandObj;
    public Transform? rightHandObj;
    public Transform? attachLeft;
    public Transform? attachRight;
    public float leftHandPositionWeight;
    public float leftHandRotationWeight;
    public float rightHandPositionWeight;
    public float rightHandRotationWeight;
    public Animator? animator;

    protected override void OnStarted() => animator = Get<Animator>();

    protected override void OnIKPass(int layer)
    {
        var a = animator ?? Get<Animator>();
        if (a is null) return;
        if (leftHandObj is not null && attachLeft is not null) Place(a, IKGoal.LeftHand, attachLeft, leftHandPositionWeight, leftHandRotationWeight);
        if (rightHandObj is not null && attachRight is not null) Place(a, IKGoal.RightHand, attachRight, rightHandPositionWeight, rightHandRotationWeight);
    }

    private static void Place(Animator a, IKGoal goal, Transform at, float positionWeight, float rotationWeight)
    {
        a.SetIKPositionWeight(goal, positionWeight);
        a.SetIKRotationWeight(goal, rotationWeight);
        a.SetIKPosition(goal, at.Position);
        a.SetIKRotation(goal, at.Rotation);
    }
}
