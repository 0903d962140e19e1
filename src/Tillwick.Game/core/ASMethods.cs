// Small shared helpers: alignment, frame-rate independent damping, heading-only look-at, nearest transform.
namespace Tillwick.Game;

public static class ASMethods
{
    /// <summary>Sets <paramref name="target"/>'s world position and rotation to those of <paramref name="AlighTo"/>.</summary>
    public static void Align(Transform target, Transform AlighTo)
    {
        target.Position = AlighTo.Position;
        target.Rotation = AlighTo.Rotation;
    }

    public static float Damp(float source, float target, float speed, float dt) =>
        source + (target - source) * Math.Clamp(1f - MathF.Exp(-speed * dt), 0f, 1f);

    public static Vector3 Damp(Vector3 source, Vector3 target, float speed, float dt) =>
        source + (target - source) * Math.Clamp(1f - MathF.Exp(-speed * dt), 0f, 1f);

    /// <summary>Turns <paramref name="t"/> to face <paramref name="target"/> around the vertical axis only.</summary>
    public static void LookAt(Vector3 target, Transform t) => t.Rotation = Heading(target, t);

    /// <summary>As <see cref="LookAt(Vector3, Transform)"/>, turning smoothly with factor 1 − e^(−dt × smoothness).</summary>
    public static void LookAt(Vector3 target, Transform t, float Smoothness) =>
        t.Rotation = Quaternion.Slerp(t.Rotation, Heading(target, t), 1f - MathF.Exp(-GameTime.DeltaTime * Smoothness));

    private static Quaternion Heading(Vector3 target, Transform t)
    {
        var q = MathUtil.LookRotation(target - t.Position, Vector3.UnitY);
        var heading = new Quaternion(0f, q.Y, 0f, q.W);
        return heading.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(heading);
    }

    /// <summary>The element nearest to <paramref name="from"/>; the earliest on equal distances; null for an empty array.</summary>
    public static Transform? GetClosestTranfrom(Transform[] obj, Transform from) => GetClosestTranfrom(obj, from.Position);

    public static Transform? GetClosestTranfrom(Transform[] obj, Vector3 from)
    {
        Transform? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var t in obj)
        {
            if (t is null) continue;
            var d = Vector3.DistanceSquared(t.Position, from);
            if (d < bestDistance) { bestDistance = d; best = t; }
        }
        return best;
    }

    /// <summary>The transform of the nearest collider's object; the earliest on equal distances; null for an empty array.</summary>
    public static Transform? GetClosestTranfrom(Tillwick.Engine.Physics.ColliderShape[] obj, Transform from)
    {
        Transform? best = null;
        float bestDistance = float.PositiveInfinity;
        var p = from.Position;
        foreach (var c in obj)
        {
            if (!Live(c)) continue;
            var d = Vector3.DistanceSquared(c.Transform.Position, p);
            if (d < bestDistance) { bestDistance = d; best = c.Transform; }
        }
        return best;
    }

    private static bool Live(Component? c) => Component.Live(c);

    public static T BoolCondition<T>(bool Condition, T p, T n) => Condition ? p : n;
}
