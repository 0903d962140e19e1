// The look-at solver: turns the spine a little, the head most and the eyes fully toward a point.
using System.Numerics;
using Tillwick.Engine.Animation;

namespace Tillwick.Engine.IK;

/// <summary>
/// Turns a humanoid toward <see cref="Target"/> (else <see cref="TargetPosition"/>) after the animation: the spine and
/// chest share <see cref="BodyWeight"/> of the turn, the head takes <see cref="HeadWeight"/> of what is left, and each
/// of <see cref="Eyes"/> turns by <see cref="EyesWeight"/>. <see cref="Clamp"/> (0..1) keeps the character from
/// looking behind itself: the look fades out from half of (1 − <see cref="Clamp"/>) × 180° away from the character's
/// forward and is gone at (1 − <see cref="Clamp"/>) × 180°; 0 never fades, 1 never looks. The head's forward is its +Z.
/// </summary>
// Locals are not cleared on entry (each is set before use): the vector and quaternion temporaries made every call
// clear up to 2 KB of stack in the ahead-of-time code otherwise, even for a call that returns at once.
[System.Runtime.CompilerServices.SkipLocalsInit]
public sealed class HeadLook : IKSolver
{
    public Transform? Target;
    /// <summary>The point looked at when <see cref="Target"/> is unset.</summary>
    public Vector3 TargetPosition;
    public float BodyWeight = 0.3f;
    public float HeadWeight = 1f;
    public float EyesWeight = 1f;
    public float Clamp = 0.5f;
    /// <summary>Eye bones, each turned on its own toward the point (none on a model without eyes).</summary>
    public Transform[] Eyes = [];

    /// <summary>The weight after the clamp, as last solved (for tests and debugging).</summary>
    public float AppliedWeight { get; private set; }

    protected internal override int Order => 100;

    /// <summary>The point looked at.</summary>
    public Vector3 LookPoint => Target is { } t && !t.SceneObject.IsDestroyed ? t.Position : TargetPosition;

    protected internal override void Solve(Animator animator, float deltaTime)
    {
        AppliedWeight = 0f;
        float w = Math.Clamp(Weight, 0f, 1f);
        if (w <= 0f) return;
        var head = Bone(animator, BodyBone.Head) ?? Bone(animator, BodyBone.Neck);
        if (head is null) return;
        var point = LookPoint;
        var toPoint = point - head.Position;
        if (toPoint.LengthSquared() < 1e-6f || !float.IsFinite(toPoint.X + toPoint.Y + toPoint.Z)) return;
        var dir = Vector3.Normalize(toPoint);

        w *= ClampFactor(animator.Transform.Forward, dir, Clamp);
        AppliedWeight = w;
        if (w <= 0f) return;

        var spine = Bone(animator, BodyBone.Spine);
        var chest = Bone(animator, BodyBone.Chest);
        if (ReferenceEquals(chest, spine)) chest = null;
        int parts = (spine is null ? 0 : 1) + (chest is null ? 0 : 1);
        if (parts > 0 && BodyWeight > 0f)
        {
            float share = w * Math.Clamp(BodyWeight, 0f, 1f) / parts;
            // Each part turns by its share of what is still left between the head and the point.
            if (spine is not null) spine.Rotation = LimbSolver.Partial(LimbSolver.FromTo(head.Forward, dir), share) * spine.Rotation;
            if (chest is not null) chest.Rotation = LimbSolver.Partial(LimbSolver.FromTo(head.Forward, dir), share) * chest.Rotation;
        }
        if (HeadWeight > 0f)
            head.Rotation = LimbSolver.Partial(LimbSolver.FromTo(head.Forward, dir), w * Math.Clamp(HeadWeight, 0f, 1f)) * head.Rotation;
        if (EyesWeight > 0f)
        {
            for (int i = 0; i < Eyes.Length; i++)
            {
                var eye = Eyes[i];
                if (eye is null || eye.SceneObject.IsDestroyed) continue;
                eye.Rotation = LimbSolver.Partial(LimbSolver.FromTo(eye.Forward, point - eye.Position), w * Math.Clamp(EyesWeight, 0f, 1f)) * eye.Rotation;
            }
        }
    }

    /// <summary>1 while <paramref name="dir"/> is well within the clamp's cone around <paramref name="forward"/>, fading to 0 at its edge.</summary>
    public static float ClampFactor(Vector3 forward, Vector3 dir, float clamp)
    {
        clamp = Math.Clamp(clamp, 0f, 1f);
        if (clamp <= 0f) return 1f;
        if (clamp >= 1f) return 0f;
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(forward), dir), -1f, 1f)) * (180f / MathF.PI);
        float limit = (1f - clamp) * 180f;
        float start = limit * 0.5f;
        if (angle <= start) return 1f;
        if (angle >= limit) return 0f;
        float x = (angle - start) / (limit - start);
        return 1f - x * x * (3f - 2f * x);
    }
}
