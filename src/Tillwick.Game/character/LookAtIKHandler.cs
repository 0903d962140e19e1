// Fades the player's head look-at in while the camera is behind or beside the player and out while it moves.
using Tillwick.Engine.IK;
using Tillwick.Engine.Physics;
using Tillwick.Engine.Rendering;

namespace Tillwick.Game;

/// <summary>
/// Each frame: the look-at is wanted when <see cref="camera"/> is at least half of <see cref="viewAngle"/> away from
/// this object's forward, and never while the player's body moves faster than 1 unit per second; the weight <see cref="w"/>
/// moves toward 1 or 0 by at most 2 per second and is handed to the look-at solver <see cref="LIK"/>. Without a camera,
/// solver or body it does nothing.
/// </summary>
public class LookAtIKHandler : Behaviour, IUpdateOptimizer
{
    public SceneCamera? camera;
    /// <summary>Degrees, 150 to 360.</summary>
    public float viewAngle = 150f;
    public HeadLook? LIK;
    public PhysicsBody? m_RigidBody;
    public bool look;
    public float w;

    // Made with the component: a delegate made at the first join would allocate in play.
    private readonly Action _tick;
    public LookAtIKHandler() => _tick = TickUpdate;

    protected override void OnStarted()
    {
        LIK = Get<HeadLook>();
        m_RigidBody = GameManager.Instance?.Player is { } player && Live(player) ? player.SceneObject.Get<PhysicsBody>() : null;
    }

    protected override void OnEnabled() => AddUpdate();

    protected override void OnDisabled() => RemoveUpdate();

    public void AddUpdate() => GameManager.AddTick(_tick);

    public void RemoveUpdate()
    {
        if (GameManager.Instance is not null) GameManager.RemoveTick(_tick);
    }

    public void TickUpdate() => Handler();

    public void Handler()
    {
        if (!Live(camera) || !Live(LIK) || !Live(m_RigidBody)) return;
        var dir = MathUtil.NormalizeSafe(camera!.Transform.Position - Transform.Position);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Transform.Forward, dir), -1f, 1f)) * (180f / MathF.PI);
        look = angle >= viewAngle * 0.5f;
        float target;
        if (m_RigidBody!.Velocity.Length() > 1f) { look = false; target = 0f; }
        else target = look ? 1f : 0f;
        w = MathUtil.MoveTowards(w, target, 2f * GameTime.DeltaTime);
        LIK!.Weight = w;
    }
}
