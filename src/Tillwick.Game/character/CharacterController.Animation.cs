// The motor's animator side: parameters, landing cross-fades, playback speed, and the root-motion step.
namespace Tillwick.Game;

public partial class CharacterController
{
    /// <summary>
    /// Move calls this after turning and leaning, with the wanted move already in the character's
    /// local space.
    /// </summary>
    private void UpdateAnimator(Vector3 move)
    {
        var animator = m_Animator;
        if (animator is null) return;
        float dt = GameTime.DeltaTime;
        // Both flags are read back from the animator: Jumping steers the landing below and the
        // root-motion step, while Interacting zeroes the request only from the next Move.
        m_Jumping = animator.GetBool("Jumping");
        Interacting = animator.GetBool("Interacting");

        animator.SetFloat("Walk", m_ForwardAmount > 0.1f ? 1f : 0f);
        animator.SetFloat("Turn", m_TurnAmount, 0.1f, dt);
        // Above 0.75 the target is 100 times the forward amount, so 0.8 aims at 80.
        animator.SetFloat("Run", m_ForwardAmount > 0.75f ? m_RunAmount : 3f, m_RunDampThreshold, dt);
        animator.SetBool("OnGround", m_IsGrounded);
        animator.SetBool("CanMove", CanMoveForward);
        animator.SetFloat("JumpHeight", m_IsGrounded ? 0f : m_Rigidbody?.Velocity.Y ?? 0f, 0.1f, dt);
        animator.SetFloat("JumpForward", m_ForwardAmount, 0.1f, dt);

        // Once the landing state is current, the name check keeps its cross-fade from starting
        // again.
        if (m_Jumping && m_IsGrounded)
        {
            bool moving = m_ForwardAmount > 0.1f;
            var current = animator.CurrentState;
            if (!moving && !current.IsName("Land")) animator.CrossFade("Land", 0.1f);
            else if (moving && !current.IsName("RunLand")) animator.CrossFade("RunLand", 0.1f);
        }

        animator.SetFloat("AngleDeltaRad", m_AngleDiff * 0.017453292f);
        animator.Speed = m_IsGrounded && move.Length() > 0f ? m_AnimSpeedMultiplier : 1f;
    }

    /// <summary>After the animator's evaluation: the body's horizontal velocity from root motion or fixed speeds.</summary>
    protected override void OnRootMotion()
    {
        if (m_Rigidbody is null || m_Transform is null) return;
        float dt = GameTime.DeltaTime;
        Vector3 v;
        // The dt test also guards the division by dt below.
        if (!m_IsGrounded || m_Jumping || !(dt > 0f))
            v = m_Transform.Forward * m_AirMovementSpeed * m_ForwardAmount;
        else if (UseRootMotion)
            v = (m_Animator?.DeltaPosition ?? Vector3.Zero) * m_MoveSpeedMultiplier / dt;
        else
        {
            float speed = m_ForwardAmount < 0.75f
                ? m_WalkMovementSpeed
                : m_RunMovementSpeed.Min + (m_RunMovementSpeed.Max - m_RunMovementSpeed.Min) * Math.Clamp(m_RunAmount, 0f, 1f);
            // Stick strength scales the speed again: 0.5 forward at walk speed 2 gives 1 unit per
            // second.
            v = m_Transform.Forward * m_ForwardAmount * speed;
        }
        var current = m_Rigidbody.Velocity;
        // Y is kept so that take-off velocity and gravity survive this overwrite.
        m_Rigidbody.Velocity = new Vector3(v.X, current.Y, v.Z);
    }
}
