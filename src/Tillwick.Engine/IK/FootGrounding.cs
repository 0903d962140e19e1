// The foot-grounding solver: feet placed on the ground under them, the pelvis lowered for the lower foot.
using System.Numerics;
using Tillwick.Engine.Animation;
using Tillwick.Engine.Physics;

namespace Tillwick.Engine.IK;

/// <summary>
/// Keeps a humanoid's feet on uneven ground after the animation. Under each foot a ray looks for ground on
/// <see cref="Layers"/> from <see cref="MaxStep"/> above to <see cref="MaxStep"/> below the character's origin; the
/// foot is moved up or down by the ground's height there relative to the origin (keeping the height the animation
/// lifts it), the legs are bent as two-bone limbs with the knees forward, and the pelvis is lowered by the lower foot's
/// offset so that a straight leg can still reach down; a foot the animation sinks below the origin (a squat) stays on
/// the ground. A planted foot is tilted onto the ground's slope (at most
/// <see cref="MaxFootAngle"/>). Offsets ease in at <see cref="FootSpeed"/> and <see cref="PelvisSpeed"/>;
/// <see cref="IKSolver.Weight"/> scales them all (the character motor eases it to 1 on the ground, 0.5 in the air).
/// </summary>
// Locals are not cleared on entry (each is set before use): the vector and quaternion temporaries made every call
// clear up to 2 KB of stack in the ahead-of-time code otherwise, even for a call that returns at once.
[System.Runtime.CompilerServices.SkipLocalsInit]
public sealed class FootGrounding : IKSolver
{
    public LayerSet Layers;
    /// <summary>How far a foot may be raised or lowered, in metres.</summary>
    public float MaxStep = 0.5f;
    /// <summary>Height of the foot bone above the sole when the foot is flat.</summary>
    public float AnkleHeight = 0.08f;
    /// <summary>A foot lifted this much above its planted height counts as in the air (no tilt).</summary>
    public float LiftHeight = 0.15f;
    public float FootSpeed = 14f;
    public float PelvisSpeed = 8f;
    public bool RotateFeet = true;
    public float MaxFootAngle = 40f;

    private readonly float[] _offset = new float[2];
    private readonly Vector3[] _normal = [Vector3.UnitY, Vector3.UnitY];
    private float _pelvis;

    /// <summary>The current pelvis offset (negative: lowered), before the weight.</summary>
    public float PelvisOffset => _pelvis;
    /// <summary>The current offset of the left (0) or right (1) foot, before the weight.</summary>
    public float FootOffset(int foot) => _offset[foot];

    protected internal override int Order => 0;

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        _offset[0] = _offset[1] = _pelvis = 0f;
        _normal[0] = _normal[1] = Vector3.UnitY;
    }

    protected internal override void Solve(Animator animator, float deltaTime)
    {
        float w = Math.Clamp(Weight, 0f, 1f);
        var hips = Bone(animator, BodyBone.Hips);
        var lf = Bone(animator, BodyBone.LeftFoot);
        var rf = Bone(animator, BodyBone.RightFoot);
        if (w <= 0f || hips is null || lf is null || rf is null) return;
        var root = animator.Transform;
        float rootY = root.Position.Y;
        var left = lf.Position; var right = rf.Position;

        // (The feet's easing rate worked out once for both.)
        float footRate = Rate(FootSpeed, deltaTime);
        Probe(0, left, rootY, footRate);
        Probe(1, right, rootY, footRate);
        float pelvisGoal = MathF.Min(0f, MathF.Min(_offset[0], _offset[1]));
        _pelvis = Ease(_pelvis, pelvisGoal, Rate(PelvisSpeed, deltaTime));

        hips.Position += new Vector3(0f, _pelvis * w, 0f);
        var knees = root.Forward;
        Leg(animator, BodyBone.LeftUpperLeg, BodyBone.LeftLowerLeg, lf, left, 0, rootY, w, knees);
        Leg(animator, BodyBone.RightUpperLeg, BodyBone.RightLowerLeg, rf, right, 1, rootY, w, knees);
    }

    private void Probe(int i, Vector3 foot, float rootY, float rate)
    {
        float reach = MathF.Max(0.01f, MaxStep);
        var origin = new Vector3(foot.X, rootY + reach, foot.Z);
        float goal = 0f;
        var normal = Vector3.UnitY;
        if (PhysicsQuery.Cast(origin, -Vector3.UnitY, 2f * reach, Layers, out var hit))
        {
            goal = Math.Clamp(hit.Point.Y - rootY, -reach, reach);
            if (hit.Normal.LengthSquared() > 0.5f) normal = hit.Normal;
        }
        _offset[i] = Ease(_offset[i], goal, rate);
        _normal[i] = MathUtil.NormalizeSafe(Vector3.Lerp(_normal[i], normal, rate));
        if (_normal[i].LengthSquared() < 0.5f) _normal[i] = Vector3.UnitY;
    }

    private void Leg(Animator animator, BodyBone upperBone, BodyBone lowerBone, Transform foot, Vector3 animated, int i, float rootY, float w, Vector3 knees)
    {
        var upper = Bone(animator, upperBone);
        var lower = Bone(animator, lowerBone);
        if (upper is null || lower is null) return;
        // A foot the animation pushes below the origin's plane (a squat) is kept on the ground.
        float lift = animated.Y - rootY - AnkleHeight;
        var target = animated + new Vector3(0f, (_offset[i] + MathF.Max(0f, -lift)) * w, 0f);
        if (Vector3.DistanceSquared(foot.Position, target) > 1e-8f) LimbSolver.Solve(upper, lower, foot, target, 1f, knees);
        if (!RotateFeet) return;
        float planted = 1f - Math.Clamp(lift / MathF.Max(1e-3f, LiftHeight), 0f, 1f);
        if (planted <= 0f) return;
        var tilt = LimbSolver.FromTo(Vector3.UnitY, _normal[i]);
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(tilt.W), 0f, 1f)) * (180f / MathF.PI);
        float limit = angle > MaxFootAngle && angle > 0f ? MaxFootAngle / angle : 1f;
        foot.Rotation = LimbSolver.Partial(tilt, planted * w * limit) * foot.Rotation;
    }

    private static float Rate(float speed, float dt) => Math.Clamp(1f - MathF.Exp(-speed * dt), 0f, 1f);
    private static float Ease(float from, float to, float rate) => from + (to - from) * rate;
}
