// Ray casts and overlap queries against the world, filtered by layer set and trigger flag; no allocation per query.
// Rays go through the grid of still colliders (PhysicsWorld.RayIndex.cs) and the list of moving shapes.
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tillwick.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Kept as fields because passing a method group to the tree's RayCast would create a new
    /// delegate on each call.
    /// </summary>
    private readonly Jitter2.Collision.DynamicTree.RayCastFilterPre _rayPre;
    private readonly Jitter2.Collision.DynamicTree.RayCastFilterPost _rayPost;
    private readonly Jitter2.Collision.DynamicTree.RayCastFilterPost _rayPostAll;
    // State of the query under way (queries run on the main thread, one at a time).
    private int _queryMask;
    private bool _queryTriggers;
    /// <summary>
    /// The caller's own array, lent from the start of a collect-all cast until FinishAll lets it
    /// go; AddHit writes straight into it.
    /// </summary>
    private RayHit[]? _allBuffer;
    private int _allCount;
    private JVector _allOrigin, _allDirection;

    /// <summary>
    /// Reads the query's mask and trigger flag from fields, so these must be set first. A layer
    /// maps to one bit of the mask: layer 3 tests bit value 8, and the &amp; 31 makes layer 35 test
    /// that same bit.
    /// </summary>
    private bool Accept(ColliderShape? c) =>
        c is not null && c.IsActiveAndEnabled && (_queryTriggers || !c.IsTrigger) && (_queryMask & (1 << (c.Layer & 31))) != 0;

    // Triangles are tested here with edges included: Jitter2's own test lets a ray through a shared edge or
    // vertex of a mesh miss both triangles, and a character standing on a grid line would fall through its probe.
    private JVector _rayOrigin, _rayDirection;
    private float _rayMax, _triBest;
    private ColliderShape? _triCollider;
    private JVector _triNormal;
    private bool _collectAll;

    /// <summary>
    /// Tree filter that also does the triangle work: a triangle's hit is recorded here as a side
    /// effect, and only shapes of other kinds go on to Jitter2's own ray test.
    /// </summary>
    private bool RayPre(IDynamicTreeProxy proxy)
    {
        var c = ColliderOf(proxy);
        if (!Accept(c)) return false;
        if (proxy is not TriangleShape tri) return true;
        if (RayTriangle(tri, out var t, out var n))
        {
            if (_collectAll) AddHit(c!, t, n);
            else if (t < _triBest) { _triBest = t; _triCollider = c; _triNormal = n; }
        }
        // False even after a hit, so the tree does not test the triangle again with its own
        // routine; the hit already sits in the _tri fields or the buffer.
        return false;
    }

    private bool RayTriangle(TriangleShape tri, out float t, out JVector normal)
    {
        tri.GetWorldVertices(out var a, out var b, out var c);
        return RayTriangle(a, b, c, out t, out normal);
    }

    /// <summary>
    /// Möller–Trumbore test: solves for the distance t and the barycentric weights u and v of the
    /// hit point. The sign of det is not checked, so both faces of a triangle can be hit.
    /// </summary>
    private bool RayTriangle(in JVector a, in JVector b, in JVector c, out float t, out JVector normal)
    {
        t = 0; normal = JVector.Zero;
        var e1 = b - a; var e2 = c - a;
        var p = JVector.Cross(_rayDirection, e2);
        float det = JVector.Dot(e1, p);
        // A determinant near zero means the ray runs parallel to the plane or the triangle has
        // almost no area; dividing by it would give useless weights.
        if (MathF.Abs(det) < 1e-10f) return false;
        float inv = 1f / det;
        var s = _rayOrigin - a;
        float u = JVector.Dot(s, p) * inv;
        // Tolerance on the weights, not a length: u = -0.000005 still counts as inside, so two
        // triangles sharing an edge both accept a ray along it.
        const float edge = 1e-5f;
        if (u < -edge || u > 1f + edge) return false;
        var q = JVector.Cross(s, e1);
        float v = JVector.Dot(_rayDirection, q) * inv;
        if (v < -edge || u + v > 1f + edge) return false;
        t = JVector.Dot(e2, q) * inv;
        // The range is half open: a hit at the origin counts, one at exactly the maximum distance
        // does not.
        if (t < 0f || t >= _rayMax) return false;
        normal = JVector.Normalize(JVector.Cross(e1, e2));
        // Turns the normal against the ray, so the result does not depend on the winding of the
        // vertices.
        if (JVector.Dot(normal, _rayDirection) > 0f) normal = -normal;
        return true;
    }

    /// <summary>
    /// Accepts whatever arrives, since RayPre has already filtered by layer, trigger flag and
    /// state.
    /// </summary>
    private bool RayPost(Jitter2.Collision.DynamicTree.RayCastResult result) => true;

    private void AddHit(ColliderShape c, float distance, JVector normal)
    {
        if (_allBuffer is null) return;
        var hit = new RayHit { Collider = c, Distance = distance, Normal = normal.ToV(), Point = (_allOrigin + distance * _allDirection).ToV() };
        // One hit per collider (a mesh can report the same ray on two triangles): keep the nearest.
        for (int i = 0; i < _allCount; i++)
            if (ReferenceEquals(_allBuffer[i].Collider, c)) { if (hit.Distance < _allBuffer[i].Distance) _allBuffer[i] = hit; return; }
        // When the buffer is full a further collider is not added, though one already in it can
        // still have its hit replaced by a nearer one.
        if (_allCount < _allBuffer.Length) _allBuffer[_allCount++] = hit;
    }

    /// <summary>
    /// Sets up the state that the filters and triangle tests read, so it must run before the
    /// search. The direction must be of unit length, because hit distances are used as multiples of
    /// it. The best non-triangle hit is reset separately, in RayThroughIndex.
    /// </summary>
    private void BeginRay(Vector3 origin, Vector3 dir, float max, LayerSet mask, bool triggers, bool all)
    {
        _queryMask = mask.Bits; _queryTriggers = triggers;
        _rayOrigin = origin.ToJ(); _rayDirection = dir.ToJ(); _rayMax = max;
        _triBest = float.MaxValue; _triCollider = null; _collectAll = all;
    }

    /// <summary>
    /// Stores the hit and then rejects it, so the tree never settles on a nearest hit that would
    /// cut off those behind it.
    /// </summary>
    private bool RayPostAll(Jitter2.Collision.DynamicTree.RayCastResult result)
    {
        var c = result.Entity is { } entity ? ColliderOf(entity) : null;
        if (c is not null) AddHit(c, result.Lambda, result.Normal);
        return false; // keep searching
    }

    /// <summary>The nearest hit along a ray. See <see cref="PhysicsQuery.Cast(Vector3, Vector3, float, LayerSet, out RayHit, bool)"/>.</summary>
    public bool Cast(Vector3 origin, Vector3 direction, float maxDistance, LayerSet mask, out RayHit hit, bool includeTriggers = false)
    {
        hit = default;
        // The squared length is compared, so directions shorter than about 0.000001 are refused;
        // normalizing a zero vector would give NaN.
        if (maxDistance <= 0 || direction.LengthSquared() < 1e-12f) return false;
        Flush();
        var dir = Vector3.Normalize(direction);
        BeginRay(origin, dir, maxDistance, mask, includeTriggers, all: false);
        RayThroughIndex();
        var c = _shapeCollider; float lambda = _shapeBest; var normal = _shapeNormal;
        // Triangles and other shapes keep separate bests, merged here. With a box at 4 and a
        // triangle at 3 the triangle wins; on equal distances the other shape stays.
        if (_triCollider is not null && (c is null || _triBest < lambda)) { c = _triCollider; lambda = _triBest; normal = _triNormal; }
        if (c is null) return false;
        hit = new RayHit { Collider = c, Distance = lambda, Normal = normal.ToV(), Point = origin + dir * lambda };
        return true;
    }

    /// <summary>Every collider along a ray, nearest first, into <paramref name="results"/>; returns the count written.</summary>
    public int CastAll(Vector3 origin, Vector3 direction, float maxDistance, LayerSet mask, RayHit[] results, bool includeTriggers = false)
    {
        if (maxDistance <= 0 || direction.LengthSquared() < 1e-12f || results.Length == 0) return 0;
        Flush();
        var dir = Vector3.Normalize(direction);
        BeginRay(origin, dir, maxDistance, mask, includeTriggers, all: true);
        // Must precede the search: AddHit discards hits while the buffer is null, and works out
        // each hit point from this origin and direction.
        _allBuffer = results; _allCount = 0; _allOrigin = origin.ToJ(); _allDirection = dir.ToJ();
        RayThroughIndex();
        return FinishAll(results);
    }

    /// <summary>
    /// Ends a collect-all cast: releases the caller's array and sorts the filled part in place.
    /// Entries past the returned count keep their old contents.
    /// </summary>
    private int FinishAll(RayHit[] results)
    {
        int n = _allCount;
        _allBuffer = null;
        // Insertion sort by distance: the buffers are small.
        for (int i = 1; i < n; i++)
        {
            var x = results[i]; int j = i - 1;
            // Shifts only strictly farther hits, so equal distances keep their order. Distances 5,
            // 2, 9 become 2, 5, 9 with a single shift.
            while (j >= 0 && results[j].Distance > x.Distance) { results[j + 1] = results[j]; j--; }
            results[j + 1] = x;
        }
        return n;
    }

    // The same queries walked through Jitter2's tree over every shape: the reference the grid is checked against.
    internal bool CastThroughTree(Vector3 origin, Vector3 direction, float maxDistance, LayerSet mask, out RayHit hit, bool includeTriggers = false)
    {
        hit = default;
        if (maxDistance <= 0 || direction.LengthSquared() < 1e-12f) return false;
        Flush();
        var dir = Vector3.Normalize(direction);
        BeginRay(origin, dir, maxDistance, mask, includeTriggers, all: false);
        CatchUpTree();
        // The tree's result covers non-triangles only, as RayPre turns triangles away; lambda is
        // used only when this call found a collider.
        bool any = _world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, _rayPre, _rayPost, out var proxy, out var normal, out var lambda);
        var c = any && proxy is not null ? ColliderOf(proxy) : null;
        if (_triCollider is not null && (c is null || _triBest < lambda)) { c = _triCollider; lambda = _triBest; normal = _triNormal; }
        if (c is null) return false;
        hit = new RayHit { Collider = c, Distance = lambda, Normal = normal.ToV(), Point = origin + dir * lambda };
        return true;
    }

    internal int CastAllThroughTree(Vector3 origin, Vector3 direction, float maxDistance, LayerSet mask, RayHit[] results, bool includeTriggers = false)
    {
        if (maxDistance <= 0 || direction.LengthSquared() < 1e-12f || results.Length == 0) return 0;
        Flush();
        var dir = Vector3.Normalize(direction);
        BeginRay(origin, dir, maxDistance, mask, includeTriggers, all: true);
        _allBuffer = results; _allCount = 0; _allOrigin = origin.ToJ(); _allDirection = dir.ToJ();
        CatchUpTree();
        // The outputs are ignored because RayPostAll rejects each result; the hits reach the
        // buffer through AddHit.
        _world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, _rayPre, _rayPostAll, out _, out _, out _);
        return FinishAll(results);
    }

    /// <summary>Colliders overlapping a sphere, into <paramref name="results"/>; returns the count written.</summary>
    public int OverlapSphere(Vector3 center, float radius, LayerSet mask, ColliderShape[] results, bool includeTriggers = false)
    {
        if (radius <= 0 || results.Length == 0) return 0;
        Flush();
        CatchUpTree();
        _queryMask = mask.Bits; _queryTriggers = includeTriggers;
        _candidates.Clear();
        var sink = new ProxySink(_candidates);
        var r = new JVector(radius, radius, radius);
        var c = center.ToJ();
        var box = new JBoundingBox(c - r, c + r);
        // Broad phase: gathers what meets the cube around the sphere. Shapes near its corners may
        // lie outside the sphere, so the exact test below decides.
        _world.DynamicTree.Query(ref sink, in box);
        var sphere = new SupportPrimitives.Sphere(radius);
        var ident = JQuaternion.Identity;
        int n = 0;
        for (int i = 0; i < _candidates.Count && n < results.Length; i++)
        {
            // Passes over proxies that are not body shapes, shapes with no known collider, those
            // the filter refuses and those without a body to give a pose.
            if (_candidates[i] is not RigidBodyShape s || !_byShape.TryGetValue(s, out var col) || !Accept(col) || s.RigidBody is not { } rb) continue;
            bool seen = false;
            // A collider can own several shapes but is reported once. One whose earlier shape
            // missed is not in the results yet, so its next shape still gets tested.
            for (int k = 0; k < n; k++) if (ReferenceEquals(results[k], col)) { seen = true; break; }
            if (seen) continue;
            var pos = rb.Position; var ori = rb.Orientation;
            if (NarrowPhase.Overlap(sphere, s, ident, ori, c, pos)) results[n++] = col;
        }
        return n;
    }
}
