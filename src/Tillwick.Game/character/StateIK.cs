// A hand-IK setup for an action or a carried prop: hand targets, weights, finger poses and the prop follower.
using Tillwick.Engine.IK;

namespace Tillwick.Game;

/// <summary>
/// Points the hand effectors of <see cref="Body"/> at <see cref="LeftHand"/> and <see cref="RightHand"/> and poses the
/// fingers while on (<see cref="SetIk"/> true), and lets them go while off; the weights jump between 0 and 1. With
/// <see cref="Manual"/> false, enabling the component switches the IK on and disabling it switches it off. A
/// <see cref="TransformPositionLerp"/> on the same object starts and stops following with it.
/// </summary>
public class StateIK : Behaviour
{
    public bool Manual = true;
    public bool IsPlayer;
    public BodyIK? Body;
    public bool EffectPostion = true;
    public bool EffectRotation;
    public Transform? RightHand;
    public Transform? LeftHand;
    public HandPose? RightHandPoser;
    public HandPose? LeftHandPoser;
    public Transform? RightHandPoseTransfrom;
    public Transform? LeftHandPoseTransForm;
    public TransformPositionLerp? m_lerp;
    public Vector3 DefaultPos;
    public Quaternion DefaultRot = Quaternion.Identity;

    protected override void OnCreated()
    {
        DefaultPos = Transform.Position;
        DefaultRot = Transform.Rotation;
    }

    protected override void OnEnabled() { if (!Manual) SetIk(true); }

    protected override void OnDisabled() { if (!Manual) SetIk(false); }

    public void SetIk(bool status)
    {
        m_lerp ??= Get<TransformPositionLerp>();
        if (IsPlayer && !Live(Body) && GameManager.Instance?.Player is { } player && Live(player))
            Body = player.SceneObject.GetInChildren<BodyIK>();
        if (m_lerp is not null) m_lerp.StartLerp(status);
        float x = status ? 1f : 0f;
        if (Live(Body))
        {
            if (LeftHand is not null) Point(Body!.LeftHand, LeftHand, x);
            if (RightHand is not null) Point(Body!.RightHand, RightHand, x);
        }
        Pose(RightHandPoser, RightHandPoseTransfrom, status);
        Pose(LeftHandPoser, LeftHandPoseTransForm, status);
    }

    private void Point(HandEffector effector, Transform target, float x)
    {
        effector.Target = target;
        if (EffectPostion) effector.PositionWeight = x;
        if (EffectRotation) effector.RotationWeight = x;
    }

    private static void Pose(HandPose? poser, Transform? source, bool status)
    {
        if (!Live(poser)) return;
        poser!.PoseRoot = status ? source : null;
        poser.Enabled = status;
    }

    /// <summary>Switches the IK off and puts the object back where it was created.</summary>
    public void Reset()
    {
        SetIk(false);
        Transform.SetPositionAndRotation(DefaultPos, DefaultRot);
    }
}
