// The ground probe's settings, a data asset shared by the characters that use it.
using Tillwick.Engine.Physics;

namespace Tillwick.Game;

/// <summary>
/// Casts one ray down per <see cref="GroundCheckOffset"/> entry around a character and keeps the character's height
/// on the average of the ground under them. Holds no per-character state, so several characters may share one asset.
/// </summary>
public class Grounder : Asset
{
    /// <summary>Tilt the character toward the average ground normal.</summary>
    public bool HandleRotation;
    public float PositionSpeed = 15f;
    public float RotationSpeed = 3f;
    /// <summary>Ray origins relative to the character, turned with its rotation.</summary>
    public Vector3[] GroundCheckOffset = [];
    /// <summary>Draw every probe ray: green on a hit, red on a miss.</summary>
    public bool Debuging;

    /// <summary>
    /// The ground probe: rays start <paramref name="m_GroundCheckDistance"/> above the character's origin and reach
    /// <paramref name="m_GroundCheckDistanceOffset"/> below it. On any hit the height is damped toward the mean of the
    /// hit heights, where the character's own height counts once plus once for every miss; on no hit nothing moves.
    /// </summary>
    public bool Grounded(Transform m_Transform, float m_GroundCheckDistance, float m_GroundCheckDistanceOffset, LayerSet GroundMask)
    {
        var offsets = GroundCheckOffset;
        var p = m_Transform.Position;
        var rotation = m_Transform.Rotation;
        var rayBase = new Vector3(p.X, p.Y + m_GroundCheckDistance, p.Z);
        float reach = m_GroundCheckDistance + m_GroundCheckDistanceOffset;
        float sumY = p.Y;
        var sumN = Vector3.Zero;
        bool hit = false;
        var rays = Debuging ? GroundProbeRays.For(m_Transform, offsets.Length) : null;

        for (int i = 0; i < offsets.Length; i++)
        {
            var origin = rayBase + Vector3.Transform(offsets[i], rotation);
            if (PhysicsQuery.Cast(origin, -Vector3.UnitY, reach, GroundMask, out var rayHit))
            {
                sumY += rayHit.Point.Y;
                sumN += rayHit.Normal;
                hit = true;
                rays?.Show(i, origin, reach, true);
            }
            else
            {
                sumY += p.Y;
                rays?.Show(i, origin, reach, false);
            }
        }
        if (!hit) return false;

        float dt = GameTime.DeltaTime;
        float targetY = sumY / (offsets.Length + 1);
        m_Transform.Position = new Vector3(p.X, ASMethods.Damp(p.Y, targetY, PositionSpeed, dt), p.Z);

        if (HandleRotation)
        {
            var averageNormal = sumN / offsets.Length;
            var target = FromTo(m_Transform.Up, averageNormal) * m_Transform.Rotation;
            m_Transform.Rotation = Quaternion.Slerp(m_Transform.Rotation, target, Math.Clamp(dt * RotationSpeed, 0f, 1f));
        }
        return true;
    }

    /// <summary>The shortest rotation turning direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    internal static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        float dot = Vector3.Dot(a, b);
        if (dot > 1f - 1e-6f) return Quaternion.Identity;
        if (dot < -1f + 1e-6f)
        {
            var axis = Vector3.Cross(MathF.Abs(a.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var cross = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(cross.X, cross.Y, cross.Z, 1f + dot));
    }
}
