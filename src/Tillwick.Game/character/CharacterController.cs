// The third-person character motor: turning, ground probe, obstacle ray, lean, animator parameters and body velocity.
using Tillwick.Engine.Animation;
using Tillwick.Engine.IK;
using Tillwick.Engine.Physics;

namespace Tillwick.Game;

/// <summary>
/// Moves a walking humanoid. Its single driver calls <see cref="Move"/> once per frame (the player's input reader) or
/// once per physics step (a companion); after the animator has been evaluated, the root-motion step sets the body's
/// horizontal velocity. While grounded the body's vertical position is frozen and the ground probe alone sets the
/// height; the motor writes a vertical velocity only at take-off.
/// </summary>
public partial class CharacterController : Behaviour
{
    /// <summary>The visible model: leaned into speed and turns; also the camera's follow target.</summary>
    public Animator? m_Character;
    /// <summary>While grounded, horizontal motion comes from the animation's root displacement; false = fixed speeds.</summary>
    public bool UseRootMotion = true;
    public float m_WalkMovementSpeed = 2f;
    public MinMax m_RunMovementSpeed = new(2f, 5f);
    public float m_MovingTurnSpeed = 360f;
    public float m_StationaryTurnSpeed = 180f;
    public float m_JumpPower = 12f;
    public float m_AirMovementSpeed = 5f;
    /// <summary>Damping time in seconds of the animator float "Run".</summary>
    public float m_RunDampThreshold = 0.5f;
    public float m_MoveSpeedMultiplier = 1f;
    public float m_AnimSpeedMultiplier = 1f;
    /// <summary>Largest lean of the visible model, in degrees.</summary>
    public float m_LeanAngle = 10f;
    /// <summary>Layers that count as an obstacle straight ahead.</summary>
    public LayerSet ForwardMask;
    public float ForwarCastHeight;
    public float ForwarCastDistance;
    /// <summary>The probe settings; the motor does nothing without them.</summary>
    public Grounder? m_Grounder;
    public float m_GravityMultiplier = 2f;
    /// <summary>Probe rays start this far above the character's origin.</summary>
    public float m_GroundCheckDistance = 0.2f;
    /// <summary>Probe rays reach this far below the character's origin.</summary>
    public float m_GroundCheckDistanceOffset = 0.1f;
    /// <summary>Layers that count as ground.</summary>
    public LayerSet GroundMask;

    internal PhysicsBody? m_Rigidbody;
    internal Animator? m_Animator;
    internal bool m_IsGrounded;
    internal float m_TurnAmount;
    internal float m_ForwardAmount;
    internal float m_RunAmount;
    internal float m_OrigGroundCheckDistance;
    internal float m_OrigGroundCheckOffsetDistance;
    internal float m_AngleDiff;
    internal Transform m_Transform = null!;
    internal Vector3 m_MoveDirection;
    /// <summary>The foot-grounding solver on this object or below it, found at start (none is allowed).</summary>
    internal FootGrounding? m_GrounderIK;
    internal bool m_Jumping;
    /// <summary>This frame's obstacle-ray result: true when the way ahead is free.</summary>
    public bool CanMoveForward;
    /// <summary>Copy of the animator bool "Interacting"; while true the requested move is ignored.</summary>
    public bool Interacting;

    // This character's last ground probe: standing still, the probe casts no rays.
    private readonly GroundProbeCache _groundProbe = new();

    protected override void OnStarted()
    {
        m_Animator = Get<Animator>();
        m_Rigidbody = Get<PhysicsBody>();
        m_Transform = Transform;
        m_GrounderIK = GetInChildren<FootGrounding>();
        if (m_Rigidbody is not null)
        {
            m_Rigidbody.UseGravity = true;
            m_Rigidbody.Frozen = FrozenAxes.Rotation;
        }
        m_OrigGroundCheckDistance = m_GroundCheckDistance;
        m_OrigGroundCheckOffsetDistance = m_GroundCheckDistanceOffset;
        if (m_Grounder is null) Log.Error("There is No Grounder Assign To this Object", this);
    }

    /// <summary>
    /// One step of the motor. <paramref name="move"/> is the wanted direction in world space, its length the speed
    /// fraction (above 1 is normalised); <paramref name="jump"/> asks for a take-off now.
    /// </summary>
    public void Move(Vector3 move, bool jump)
    {
        if (m_Grounder is null) return;
        if (Interacting) move = Vector3.Zero;

        m_MoveDirection = move.Length() == 0f ? m_Transform.Forward : move;
        if (move.Length() > 1f) move = Vector3.Normalize(move);
        var local = m_Transform.InverseTransformDirection(move);

        m_IsGrounded = m_Grounder.Grounded(m_Transform, m_GroundCheckDistance, m_GroundCheckDistanceOffset, GroundMask, _groundProbe);
        if (m_IsGrounded) HandleGroundedMovement(jump);
        else HandleAirborneMovement();

        CanMoveForward = CanMove(m_Transform.Forward);
        m_ForwardAmount = CanMoveForward ? local.Z : 0f;
        m_RunAmount = 100f * Math.Clamp(m_ForwardAmount, 0f, 1f);
        m_TurnAmount = MathF.Atan2(local.X, local.Z);

        ApplyExtraTurnRotation();
        SharpTurn();
        Leaning(local);
        UpdateAnimator(local);

        if (m_GrounderIK is not null)
            m_GrounderIK.Weight = MathUtil.MoveTowards(m_GrounderIK.Weight, m_IsGrounded ? 1f : 0.5f, 2f * GameTime.DeltaTime);

        if (m_Rigidbody is not null)
            m_Rigidbody.Frozen = m_IsGrounded ? FrozenAxes.RotationAndPositionY : m_Rigidbody.Frozen & ~FrozenAxes.PositionY;
    }

    private void HandleGroundedMovement(bool jump)
    {
        if (!jump || !m_IsGrounded) return;
        m_Animator?.CrossFade("Jump", 0.1f);
        m_GroundCheckDistance = 0f;
        m_GroundCheckDistanceOffset = 0f;
        if (m_Rigidbody is not null)
        {
            m_Rigidbody.Frozen &= ~FrozenAxes.PositionY;
            var v = m_Rigidbody.Velocity;
            m_Rigidbody.Velocity = new Vector3(v.X, m_JumpPower, v.Z);
        }
        m_IsGrounded = false;
        if (m_Animator is not null) m_Animator.ApplyRootMotion = false;
    }

    private void HandleAirborneMovement()
    {
        if (m_IsGrounded) return;
        float vy = 0f;
        if (m_Rigidbody is not null)
        {
            var g = PhysicsQuery.Gravity;
            m_Rigidbody.AddForce(g * m_GravityMultiplier - g, ForceKind.Force);
            vy = m_Rigidbody.Velocity.Y;
        }
        m_GroundCheckDistance = vy < 0f ? m_OrigGroundCheckDistance : 0.01f;
        m_GroundCheckDistanceOffset = vy < 0f ? m_OrigGroundCheckOffsetDistance : 0.01f;
    }

    /// <summary>The obstacle ray from <see cref="ForwarCastHeight"/> above the origin along <paramref name="moveDir"/>: true when nothing is hit.</summary>
    private bool CanMove(Vector3 moveDir)
    {
        var origin = m_Transform.Position + new Vector3(0f, ForwarCastHeight, 0f);
        return !PhysicsQuery.Cast(origin, moveDir, ForwarCastDistance, ForwardMask);
    }

    private void ApplyExtraTurnRotation()
    {
        float rate = m_StationaryTurnSpeed + (m_MovingTurnSpeed - m_StationaryTurnSpeed) * Math.Clamp(m_ForwardAmount, 0f, 1f);
        float degrees = rate * m_TurnAmount * GameTime.DeltaTime;
        if (degrees != 0f) m_Transform.Rotate(new Vector3(0f, degrees, 0f));
    }

    private void SharpTurn()
    {
        var forward = m_Transform.Forward;
        float a = MathF.Atan2(forward.X, forward.Z) * 57.29578f;
        float b = MathF.Atan2(m_MoveDirection.X, m_MoveDirection.Z) * 57.29578f;
        m_AngleDiff = DeltaAngle(a, b);
    }

    /// <summary>The signed shortest difference from <paramref name="from"/> to <paramref name="to"/>, in −180..180 degrees.</summary>
    internal static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d < 0f) d += 360f;
        if (d > 180f) d -= 360f;
        return d;
    }

    private void Leaning(Vector3 move)
    {
        if (!m_IsGrounded || m_Character is null) return;
        var target = MathUtil.FromEulerDegrees(new Vector3(
            move.Z * m_LeanAngle * Math.Clamp(m_RunAmount, 0f, 1f),
            0f,
            -(move.X * m_LeanAngle)));
        var model = m_Character.Transform;
        model.LocalRotation = Quaternion.Slerp(model.LocalRotation, target, Math.Clamp(GameTime.DeltaTime * 5f, 0f, 1f));
    }
}
