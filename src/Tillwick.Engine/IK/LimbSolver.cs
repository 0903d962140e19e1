// Analytic two-bone solve for arms and legs: root, middle joint and end placed so the end reaches a point.
using System.Numerics;

namespace Tillwick.Engine.IK;

/// <summary>
/// Two-bone limb solve (shoulder/elbow/hand, hip/knee/foot). The joint bends in the plane through the root, the target
/// and the limb's current middle joint, so an animated bend keeps its side; a straight limb bends toward
/// <c>bendHint</c>. A target out of reach leaves the limb straight and pointing at it.
/// </summary>
// Locals are not cleared on entry (each is set before use): the vector and quaternion temporaries made every call
// clear up to 2 KB of stack in the ahead-of-time code otherwise, even for a call that returns at once.
[System.Runtime.CompilerServices.SkipLocalsInit]
public static class LimbSolver
{
    /// <summary>Below this a length or an angle counts as zero.</summary>
    private const float Epsilon = 1e-6f;

    /// <summary>
    /// Turns <paramref name="upper"/> and <paramref name="lower"/> so that <paramref name="end"/> lies at
    /// <paramref name="target"/>, blended by <paramref name="weight"/> (0 keeps the pose, 1 reaches the target).
    /// Returns false when a bone has no length (nothing is changed).
    /// </summary>
    public static bool Solve(Transform upper, Transform lower, Transform end, Vector3 target, float weight, Vector3 bendHint)
    {
        if (!(weight > 0f)) return true;
        if (weight > 1f) weight = 1f;
        var a = upper.Position; var b = lower.Position; var c = end.Position;
        float l1 = Vector3.Distance(a, b), l2 = Vector3.Distance(b, c);
        if (l1 < Epsilon || l2 < Epsilon) return false;
        if (!float.IsFinite(target.X + target.Y + target.Z)) return false;
        var goal = weight >= 1f ? target : Vector3.Lerp(c, target, weight);

        var toGoal = goal - a;
        float d = toGoal.Length();
        if (d < Epsilon) return false;
        var dir = toGoal / d;
        float reach = l1 + l2;
        float dist = Math.Clamp(d, MathF.Abs(l1 - l2) + 1e-5f, reach);

        // The side the joint bends to: the current joint's offset from the root-goal line, else the hint.
        var side = (b - a) - Vector3.Dot(b - a, dir) * dir;
        if (side.LengthSquared() < 1e-8f * l1 * l1)
        {
            side = bendHint - Vector3.Dot(bendHint, dir) * dir;
            if (side.LengthSquared() < Epsilon) side = Perpendicular(dir);
        }
        side = Vector3.Normalize(side);

        // Law of cosines for the angle at the root, then the joint's wanted place.
        float cosA = Math.Clamp((l1 * l1 + dist * dist - l2 * l2) / (2f * l1 * dist), -1f, 1f);
        float sinA = MathF.Sqrt(MathF.Max(0f, 1f - cosA * cosA));
        var joint = a + dir * (l1 * cosA) + side * (l1 * sinA);

        upper.Rotation = Quaternion.Normalize(FromTo(b - a, joint - a) * upper.Rotation);
        var jointNow = lower.Position;
        var endNow = end.Position;
        var endWanted = a + dir * dist;
        lower.Rotation = Quaternion.Normalize(FromTo(endNow - jointNow, endWanted - jointNow) * lower.Rotation);
        return true;
    }

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float lf = from.Length(), lt = to.Length();
        if (lf < Epsilon || lt < Epsilon) return Quaternion.Identity;
        var f = from / lf; var t = to / lt;
        float dot = Vector3.Dot(f, t);
        if (dot > 1f - 1e-7f) return Quaternion.Identity;
        if (dot < -1f + 1e-6f) return Quaternion.CreateFromAxisAngle(Perpendicular(f), MathF.PI);
        var axis = Vector3.Cross(f, t);
        return Quaternion.Normalize(new Quaternion(axis.X, axis.Y, axis.Z, 1f + dot));
    }

    /// <summary>Any unit vector at right angles to <paramref name="v"/> (a unit vector).</summary>
    public static Vector3 Perpendicular(Vector3 v) =>
        Vector3.Normalize(Vector3.Cross(v, MathF.Abs(v.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY));

    /// <summary>Scales the rotation <paramref name="q"/> by <paramref name="t"/> (0 none, 1 all of it).</summary>
    public static Quaternion Partial(Quaternion q, float t) =>
        t >= 1f ? q : t <= 0f ? Quaternion.Identity : Quaternion.Slerp(Quaternion.Identity, q, t);
}
