// A prop that follows a bone of a character (the carried seed bag), optionally re-parented under the character.
using Tillwick.Engine.Animation;

namespace Tillwick.Game;

/// <summary>
/// While following (<see cref="StartLerp"/> true) the prop moves onto <see cref="BoneToFollow"/> of
/// <see cref="m_Animator"/> plus <see cref="PositionOffset"/> (in the prop's own turned frame), at a rate that ramps
/// from 0 to 1000 during the first second, and turns with the character plus <see cref="RotationOffset"/>. Its tick is
/// in the game manager's list while the component is enabled. With <see cref="MakeChild"/> the prop hangs under the
/// character while following and goes back under its former parent (or to the scene's top level) when let go.
/// </summary>
public class TransformPositionLerp : Behaviour, IUpdateOptimizer
{
    public bool IsPlayer;
    public bool MakeChild;
    public Animator? m_Animator;
    public BodyBone BoneToFollow = BodyBone.Chest;
    public Vector3 PositionOffset;
    /// <summary>Euler degrees on top of the character's rotation.</summary>
    public Vector3 RotationOffset;
    public bool LerpPosition;
    public float PositionLerpTimer;
    public Transform? currentParent;
    public float speed;

    // Made with the component: a delegate made at the first join would allocate in play.
    private readonly Action _tick;
    public TransformPositionLerp() => _tick = TickUpdate;
    private bool _madeChild;

    protected override void OnEnabled() => AddUpdate();

    protected override void OnDisabled() => RemoveUpdate();

    public void AddUpdate() => GameManager.AddTick(_tick);

    public void RemoveUpdate()
    {
        if (GameManager.Instance is not null) GameManager.RemoveTick(_tick);
    }

    public void StartLerp(bool value)
    {
        if (IsPlayer && !Live(m_Animator)) m_Animator = GameManager.Instance?.Player;
        LerpPosition = value;
        if (MakeChild)
        {
            if (value)
            {
                if (!_madeChild) currentParent = Transform.Parent;
                if (Live(m_Animator)) { Transform.SetParent(m_Animator!.Transform); _madeChild = true; }
            }
            else if (_madeChild)
            {
                // Back under the parent it had, or back at the scene's top level when it had none.
                _madeChild = false;
                Transform.SetParent(currentParent is not null && !currentParent.SceneObject.IsDestroyed ? currentParent : null);
            }
        }
        speed = 0f;
        PositionLerpTimer = 0f;
    }

    public void TickUpdate()
    {
        if (!LerpPosition || !Live(m_Animator)) return;
        float dt = GameTime.DeltaTime;
        PositionLerpTimer += dt;
        if (PositionLerpTimer < 100f) speed = 1000f * Math.Clamp(PositionLerpTimer, 0f, 1f);
        var bone = m_Animator!.GetBoneTransform(BoneToFollow);
        var t = Transform;
        if (bone is not null)
        {
            var target = bone.Position + MathUtil.Rotate(PositionOffset, t.Rotation);
            t.Position = Vector3.Lerp(t.Position, target, Math.Clamp(dt * speed, 0f, 1f));
        }
        if (RotationOffset != _offsetFor) { _offset = MathUtil.FromEulerDegrees(RotationOffset); _offsetFor = RotationOffset; }
        t.Rotation = m_Animator.Transform.Rotation * _offset;
    }

    // The rotation offset as a rotation, for the Euler angles it was made from.
    private Vector3 _offsetFor = new(float.NaN);
    private Quaternion _offset;
}
