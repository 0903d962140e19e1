// The ground probe: its settings, a data asset shared by the characters that use it, and one character's last probe.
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
    /// <summary>Gap to the probed height within which the character's height is left as it is.</summary>
    internal const float SettleGap = 1e-5f;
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
    /// <remarks>
    /// With a <paramref name="cache"/> (one per character), a probe from the very same pose as the last one, whose rays
    /// all hit static colliders that have not moved since, while the world has as many colliders as then, takes the
    /// last hits instead of casting again: a character standing still costs no rays.
    /// </remarks>
    public bool Grounded(Transform m_Transform, float m_GroundCheckDistance, float m_GroundCheckDistanceOffset, LayerSet GroundMask,
        GroundProbeCache? cache = null)
    {
        var offsets = GroundCheckOffset;
        var p = m_Transform.Position;
        var rotation = m_Transform.Rotation;
        float reach = m_GroundCheckDistance + m_GroundCheckDistanceOffset;
        float sumY = p.Y;
        var sumN = Vector3.Zero;
        bool hit = false;
        if (cache is not null && !Debuging && cache.Holds(offsets, p, rotation, m_GroundCheckDistance, reach, GroundMask))
        {
            sumY = cache.SumY;
            sumN = cache.SumN;
            hit = true;
        }
        else
        {
            var rayBase = new Vector3(p.X, p.Y + m_GroundCheckDistance, p.Z);
            var rays = Debuging ? GroundProbeRays.For(m_Transform, offsets.Length) : null;
            cache?.Begin(offsets, p, rotation, m_GroundCheckDistance, reach, GroundMask);
            for (int i = 0; i < offsets.Length; i++)
            {
                var origin = rayBase + MathUtil.Rotate(offsets[i], rotation);
                if (PhysicsQuery.Cast(origin, -Vector3.UnitY, reach, GroundMask, out var rayHit))
                {
                    sumY += rayHit.Point.Y;
                    sumN += rayHit.Normal;
                    hit = true;
                    cache?.Hit(i, rayHit);
                    rays?.Show(i, origin, reach, true);
                }
                else
                {
                    sumY += p.Y;
                    cache?.Miss();
                    rays?.Show(i, origin, reach, false);
                }
            }
            cache?.End(sumY, sumN);
        }
        if (!hit) return false;

        float dt = GameTime.DeltaTime;
        float targetY = sumY / (offsets.Length + 1);
        // Standing at the height the probe finds, the character (and the hierarchy under it) is left untouched.
        // Within a hundredth of a millimetre of the probed height the character stays exactly where he is: that height
        // moves by a few billionths with the rays' own origin (his height), and damping only nears it ever more slowly
        // (over ground at 0 through denormal numbers, slow arithmetic): left to both, his height would never settle.
        float y = MathF.Abs(targetY - p.Y) < SettleGap ? p.Y : ASMethods.Damp(p.Y, targetY, PositionSpeed, dt);
        var placed = new Vector3(p.X, y, p.Z);
        if (placed != p) m_Transform.Position = placed;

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

/// <summary>
/// One character's last ground probe: the pose and settings it was cast from and what each ray hit. It holds only
/// while every ray hit a static collider (one without a physics body) that is still enabled and has not moved, and the
/// world's collider count is unchanged, so a collider added, removed or moved near the character is seen at once.
/// </summary>
public sealed class GroundProbeCache
{
    private Vector3[]? _offsets;
    private Vector3 _position;
    private Quaternion _rotation;
    private float _start, _reach;
    private int _mask, _colliders;
    private bool _valid;
    private ColliderShape?[] _hit = [];
    private int[] _versions = [];

    /// <summary>The last probe's sums: the character's height plus the hit heights, and the hit normals.</summary>
    internal float SumY { get; private set; }
    internal Vector3 SumN { get; private set; }

    private static int ColliderCount => Runtime.Current.GetSystem<Tillwick.Engine.Physics.PhysicsWorld>().ColliderCount;

    internal bool Holds(Vector3[] offsets, Vector3 position, Quaternion rotation, float start, float reach, LayerSet mask)
    {
        if (!_valid || !ReferenceEquals(offsets, _offsets) || _hit.Length != offsets.Length || position != _position
            || rotation != _rotation || start != _start || reach != _reach || mask.Bits != _mask) return false;
        for (int i = 0; i < _hit.Length; i++)
        {
            var c = _hit[i];
            if (c is null || !c.IsActiveAndEnabled || c.AttachedBody is not null || c.Transform.Version != _versions[i]) return false;
        }
        return ColliderCount == _colliders;
    }

    /// <summary>Probes that cast their rays (diagnostics and tests).</summary>
    internal int Casts { get; private set; }

    internal void Begin(Vector3[] offsets, Vector3 position, Quaternion rotation, float start, float reach, LayerSet mask)
    {
        Casts++;
        _offsets = offsets; _position = position; _rotation = rotation; _start = start; _reach = reach; _mask = mask.Bits;
        if (_hit.Length != offsets.Length) { _hit = new ColliderShape?[offsets.Length]; _versions = new int[offsets.Length]; }
        _colliders = ColliderCount;
        _valid = offsets.Length > 0;
    }

    internal void Hit(int ray, in RayHit hit)
    {
        var c = hit.Collider;
        _hit[ray] = c;
        _versions[ray] = c?.Transform.Version ?? 0;
        if (c is null || c.AttachedBody is not null) _valid = false;
    }

    internal void Miss() => _valid = false;

    internal void End(float sumY, Vector3 sumN) { SumY = sumY; SumN = sumN; }
}
