// A grid over the XZ plane of the colliders that never move, for ray casts: a short ray looks only at the shapes in the
// few cells under its path instead of walking the whole collision tree. Shapes that move are tested from a plain list.
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tillwick.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // The grid is built again only when the set of still colliders changes (one attached, detached or moved for the
    // first time); between those, a change of layout is checked against the list it was built from.
    private const float RayCellTarget = 3f;      // metres per cell, widened for very large worlds
    private const int RayMaxCellsPerSide = 256;
    private const float RayShapePad = 0.01f;     // a shape is listed in the cells its box reaches, widened by this

    private const int RayMaxExtra = 256;         // shapes added since the last build, tested one by one until then

    private int _rayIndexEpoch = int.MinValue;
    // The still colliders the index holds, with the body and first shape they had then and their slots in the shape table.
    private readonly Dictionary<ColliderShape, int> _stillEntry = new(ReferenceEqualityComparer.Instance);
    private ColliderShape?[] _still = [];
    private RigidBody?[] _stillBody = [];
    private RigidBodyShape?[] _stillFirst = [];
    private int[] _stillSlot = [], _stillSlots = [], _stillSeen = [];
    private int _stillCount, _stillSeenStamp;
    // The shape table: collider (null once it has left), shape, padded box; a triangle's world corners.
    private ColliderShape?[] _gCollider = [];
    private RigidBodyShape[] _gShape = [];
    private JBoundingBox[] _gBox = [];
    private bool[] _gTri = [];
    private JVector[] _gCorners = [];           // three per shape
    private int[] _gStamp = [];
    private int _gCount, _gDead, _stamp;
    // Cells: shapes of cell k are _gItems[_gStart[k] .. _gStart[k + 1]). Shapes added since are listed in _gExtra.
    private float _gx0, _gz0, _gCell, _gInvCell;
    private int _gnx, _gnz;
    private int[] _gStart = [0];
    private int[] _gItems = [];
    private int[] _gFill = [];
    private int[] _gExtra = new int[RayMaxExtra];
    private int _gExtraCount;
    private bool _gBuilt;
    private int _gCellsFor;                     // the cells list the table's first this many shapes, and no other
    // Shapes outside the grid (on bodies, or still colliders that have moved), with their collider's layer bit as of
    // the layer changes counted then: a ray whose mask leaves the layer out does not look at the shape.
    private RigidBodyShape[] _loose = [];
    private ColliderShape[] _looseCollider = [];
    private int[] _looseLayerBit = [];
    private int _looseCount;
    private int _looseLayersAt = -1;

    // Nearest hits of the query under way: triangles and other shapes apart, as the tree walk kept them.
    private float _shapeBest;
    private ColliderShape? _shapeCollider;
    private JVector _shapeNormal;
    private JVector _rayInv;

    private static bool IsStill(ColliderShape c) => c.Attached && c.OwnStatic is not null && !c.MovesAlone && c.Shapes.Count > 0;

    /// <summary>
    /// Brings the index up to date with the colliders' layout: still colliders that left have their shapes dropped,
    /// new ones are added beside the cells (tested one by one) until there are enough of them to build the cells again.
    /// </summary>
    private void RefreshRayIndex()
    {
        if (_rayIndexEpoch == _layoutEpoch) return;
        _rayIndexEpoch = _layoutEpoch;
        int seen = ++_stillSeenStamp;
        _looseCount = 0;
        _looseLayersAt = -1;
        bool rebuild = !_gBuilt;
        for (int i = 0; i < _colliders.Count && !rebuild; i++)
        {
            var c = _colliders[i];
            if (!c.Attached) continue;
            if (IsStill(c))
            {
                if (_stillEntry.TryGetValue(c, out int e))
                {
                    if (ReferenceEquals(_stillBody[e], c.OwnStatic) && ReferenceEquals(_stillFirst[e], c.Shapes[0]) && _stillSlots[e] == c.Shapes.Count)
                    {
                        _stillSeen[e] = seen;
                        continue;
                    }
                    DropStill(e);
                }
                if (_gExtraCount + c.Shapes.Count > RayMaxExtra) { rebuild = true; break; }
                int first = _gCount;
                AddStill(c);
                for (int g = first; g < _gCount; g++) _gExtra[_gExtraCount++] = g;
                _stillSeen[_stillCount - 1] = seen;
                continue;
            }
            for (int s = 0; s < c.Shapes.Count; s++)
            {
                if (_looseCount == _loose.Length)
                {
                    Array.Resize(ref _loose, Math.Max(16, _loose.Length * 2));
                    Array.Resize(ref _looseCollider, _loose.Length);
                    Array.Resize(ref _looseLayerBit, _loose.Length);
                }
                _loose[_looseCount] = c.Shapes[s];
                _looseCollider[_looseCount++] = c;
            }
        }
        if (!rebuild)
        {
            for (int e = 0; e < _stillCount; e++)
                if (_still[e] is not null && _stillSeen[e] != seen) DropStill(e);
            if (_gDead * 4 > _gCount + 64) rebuild = true;
        }
        if (rebuild) { _rayIndexEpoch = int.MinValue; BuildRayGrid(); RefreshRayIndex(); }
    }

    private void DropStill(int e)
    {
        _stillEntry.Remove(_still[e]!);
        for (int g = _stillSlot[e], end = g + _stillSlots[e]; g < end; g++) { _gCollider[g] = null; _gDead++; }
        _still[e] = null; _stillBody[e] = null; _stillFirst[e] = null;
    }

    /// <summary>Puts a still collider's shapes in the shape table (not yet in any cell).</summary>
    private void AddStill(ColliderShape c)
    {
        if (_stillCount == _still.Length)
        {
            int n = Math.Max(16, _still.Length * 2);
            Array.Resize(ref _still, n); Array.Resize(ref _stillBody, n); Array.Resize(ref _stillFirst, n);
            Array.Resize(ref _stillSlot, n); Array.Resize(ref _stillSlots, n); Array.Resize(ref _stillSeen, n);
        }
        int e = _stillCount++;
        _still[e] = c; _stillBody[e] = c.OwnStatic; _stillFirst[e] = c.Shapes[0];
        _stillSlot[e] = _gCount; _stillSlots[e] = c.Shapes.Count;
        _stillEntry[c] = e;
        var body = c.OwnStatic!;
        for (int s = 0; s < c.Shapes.Count; s++)
        {
            var shape = c.Shapes[s];
            if (_gCount == _gShape.Length) GrowShapeTable(Math.Max(64, _gShape.Length * 2));
            int g = _gCount++;
            _gShape[g] = shape; _gCollider[g] = c; _gStamp[g] = 0;
            JBoundingBox box;
            if (shape is TriangleShape tri)
            {
                tri.GetWorldVertices(out var a, out var b, out var d);
                _gCorners[3 * g] = a; _gCorners[3 * g + 1] = b; _gCorners[3 * g + 2] = d;
                box = new JBoundingBox(JVector.Min(a, JVector.Min(b, d)), JVector.Max(a, JVector.Max(b, d)));
                _gTri[g] = true;
            }
            else
            {
                shape.CalculateBoundingBox(body.Orientation, body.Position, out box);
                _gTri[g] = false;
            }
            var pad = new JVector(RayShapePad + 1e-4f * MathF.Max(box.Max.X - box.Min.X, box.Max.Z - box.Min.Z));
            _gBox[g] = new JBoundingBox(box.Min - pad, box.Max + pad);
        }
    }

    /// <summary>
    /// At the end of a scene's load, before any cast: puts the still colliders attached by then (the ground's
    /// triangles) in the shape table and lays the cells out for them, so that the first cast's build takes them as they
    /// are instead of working out their corners, bounds and cells in the first frame. That build is made as before.
    /// </summary>
    internal void PrepareRayIndex()
    {
        if (_gBuilt || _stillCount > 0) return;
        int shapes = 0;
        for (int i = 0; i < _colliders.Count; i++)
            if (IsStill(_colliders[i])) shapes += _colliders[i].Shapes.Count;
        if (shapes > _gShape.Length) GrowShapeTable(shapes);
        for (int i = 0; i < _colliders.Count; i++)
            if (IsStill(_colliders[i])) AddStill(_colliders[i]);
        LayOutCells(0);
    }

    private void GrowShapeTable(int n)
    {
        Array.Resize(ref _gShape, n); Array.Resize(ref _gCollider, n); Array.Resize(ref _gBox, n);
        Array.Resize(ref _gTri, n); Array.Resize(ref _gStamp, n); Array.Resize(ref _gCorners, 3 * n);
    }

    /// <summary>Whether table entry <paramref name="e"/> holds the collider with the body and shapes it has now.</summary>
    private bool EntryHolds(int e, ColliderShape c) =>
        ReferenceEquals(_still[e], c) && ReferenceEquals(_stillBody[e], c.OwnStatic) && ReferenceEquals(_stillFirst[e], c.Shapes[0]) &&
        _stillSlots[e] == c.Shapes.Count;

    /// <summary>
    /// Builds the shape table and the cells again from every still collider. The table's leading entries that hold the
    /// leading still colliders as they are now, side by side, are kept as they stand: the table comes out as a build
    /// from nothing would make it.
    /// </summary>
    private void BuildRayGrid()
    {
        _gBuilt = true;
        int keep = 0, keepShapes = 0, from = 0;
        for (; from < _colliders.Count && keep < _stillCount; from++)
        {
            var c = _colliders[from];
            if (!IsStill(c)) continue;
            if (_stillSlot[keep] != keepShapes || !EntryHolds(keep, c)) break;
            keepShapes += _stillSlots[keep++];
        }
        for (int e = keep; e < _stillCount; e++)
            if (_still[e] is { } gone) _stillEntry.Remove(gone);
        Array.Clear(_still, keep, _stillCount - keep); Array.Clear(_stillBody, keep, _stillCount - keep);
        Array.Clear(_stillFirst, keep, _stillCount - keep);
        Array.Clear(_gCollider, keepShapes, _gCount - keepShapes);
        Array.Clear(_gStamp, 0, keepShapes);
        _stillCount = keep; _gCount = keepShapes; _gDead = 0; _gExtraCount = 0; _stamp = 0;
        for (int i = from; i < _colliders.Count; i++)
            if (IsStill(_colliders[i])) AddStill(_colliders[i]);
        LayOutCells(keepShapes);
    }

    /// <summary>
    /// Lays the cells out over the table's shapes. When the cells as they stand were laid out for the first shapes of
    /// the table, all of them kept (<paramref name="kept"/>), and the layout comes out the same, their lists are kept
    /// and the other shapes added after them: each cell lists its shapes in table order, as a layout from nothing does.
    /// </summary>
    private void LayOutCells(int kept)
    {
        int held = _gCellsFor;
        _gCellsFor = 0;
        if (_gCount == 0) { _gnx = _gnz = 0; return; }
        var lo = new JVector(float.MaxValue); var hi = new JVector(float.MinValue);
        for (int g = 0; g < _gCount; g++) { lo = JVector.Min(lo, _gBox[g].Min); hi = JVector.Max(hi, _gBox[g].Max); }
        float ex = hi.X - lo.X, ez = hi.Z - lo.Z;
        float size = MathF.Max(RayCellTarget, MathF.Max(ex, ez) / RayMaxCellsPerSide);
        float inv = 1f / size;
        int nx = Math.Clamp((int)MathF.Ceiling(ex * inv), 1, RayMaxCellsPerSide);
        int nz = Math.Clamp((int)MathF.Ceiling(ez * inv), 1, RayMaxCellsPerSide);
        if (held > kept || _gx0 != lo.X || _gz0 != lo.Z || _gCell != size || _gnx != nx || _gnz != nz) held = 0;
        _gCell = size; _gInvCell = inv; _gx0 = lo.X; _gz0 = lo.Z; _gnx = nx; _gnz = nz;
        int cells = nx * nz;
        if (held == 0)
        {
            if (_gStart.Length < cells + 1) _gStart = new int[cells + 1];
            Array.Clear(_gStart, 0, cells + 1);
        }
        if (_gFill.Length < cells) _gFill = new int[cells];
        Array.Clear(_gFill, 0, cells);
        // Count the shapes not yet listed, per cell.
        int added = 0;
        for (int g = held; g < _gCount; g++)
        {
            CellRange(_gBox[g], out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) { _gFill[z * nx + x]++; added++; }
        }
        int total = _gStart[cells] + added;
        if (_gItems.Length < total) Array.Resize(ref _gItems, Math.Max(total, _gItems.Length * 2));
        // From the last cell back, move each cell's listed shapes up to their new place, leaving room after them for
        // the shapes to add; the fill position of each cell is where its room starts.
        int end = total, oldEnd = _gStart[cells];
        for (int k = cells - 1; k >= 0; k--)
        {
            int oldStart = _gStart[k], listed = oldEnd - oldStart;
            int start = end - _gFill[k] - listed;
            if (listed > 0 && start != oldStart) Array.Copy(_gItems, oldStart, _gItems, start, listed);
            _gStart[k + 1] = end;
            _gFill[k] = start + listed;
            end = start; oldEnd = oldStart;
        }
        _gStart[0] = 0;
        for (int g = held; g < _gCount; g++)
        {
            CellRange(_gBox[g], out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) _gItems[_gFill[z * nx + x]++] = g;
        }
        _gCellsFor = _gCount;
    }

    private void CellRange(in JBoundingBox box, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Clamp((int)MathF.Floor((box.Min.X - _gx0) * _gInvCell), 0, _gnx - 1);
        x1 = Math.Clamp((int)MathF.Floor((box.Max.X - _gx0) * _gInvCell), 0, _gnx - 1);
        z0 = Math.Clamp((int)MathF.Floor((box.Min.Z - _gz0) * _gInvCell), 0, _gnz - 1);
        z1 = Math.Clamp((int)MathF.Floor((box.Max.Z - _gz0) * _gInvCell), 0, _gnz - 1);
    }

    /// <summary>Whether the ray under way meets the box within its length (slab test).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool RayMeetsBox(in JBoundingBox box)
    {
        float t0 = 0f, t1 = _rayMax;
        return Slab(_rayOrigin.X, _rayDirection.X, _rayInv.X, box.Min.X, box.Max.X, ref t0, ref t1)
            && Slab(_rayOrigin.Y, _rayDirection.Y, _rayInv.Y, box.Min.Y, box.Max.Y, ref t0, ref t1)
            && Slab(_rayOrigin.Z, _rayDirection.Z, _rayInv.Z, box.Min.Z, box.Max.Z, ref t0, ref t1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Slab(float o, float d, float inv, float min, float max, ref float t0, ref float t1)
    {
        if (d == 0f) return o >= min && o <= max;
        float a = (min - o) * inv, b = (max - o) * inv;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    /// <summary>Tests one shape against the ray under way and keeps its hit (nearest, or into the buffer of all hits).</summary>
    /// <remarks>
    /// The cheap tests come first: the ray missing the shape's padded bounds (a triangle's too: a hit lies inside its
    /// triangle, widened by the edge tolerance, far less than the padding), a trigger left out, then the collider's
    /// layer and state, once per collider and query.
    /// </remarks>
    private void TestShape(RigidBodyShape shape, ColliderShape? c, int grid)
    {
        if (c is null || !RayMeetsBox(grid >= 0 ? _gBox[grid] : PaddedBox(shape.WorldBoundingBox))) return;
        if (!_queryTriggers && c.IsTrigger) return;
        if (!ReferenceEquals(c, _acceptedCollider))
        {
            _acceptedCollider = c;
            _accepted = Accept(c);
        }
        if (!_accepted) return;
        if (grid >= 0 ? _gTri[grid] : shape is TriangleShape)
        {
            bool hit;
            float t; JVector n;
            if (grid >= 0) hit = RayTriangle(_gCorners[3 * grid], _gCorners[3 * grid + 1], _gCorners[3 * grid + 2], out t, out n);
            else hit = RayTriangle((TriangleShape)shape, out t, out n);
            if (!hit) return;
            if (_collectAll) AddHit(c, t, n);
            else if (t < _triBest) { _triBest = t; _triCollider = c; _triNormal = n; }
            return;
        }
        if (!shape.RayCast(_rayOrigin, _rayDirection, out var normal, out var lambda) || !(lambda < _rayMax)) return;
        if (_collectAll) AddHit(c, lambda, normal);
        else if (lambda < _shapeBest) { _shapeBest = lambda; _shapeCollider = c; _shapeNormal = normal; }
    }

    // The collider last looked at by the query under way, and whether it is taken (layer, trigger flag, enabled).
    private ColliderShape? _acceptedCollider;
    private bool _accepted;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static JBoundingBox PaddedBox(in JBoundingBox box)
    {
        var pad = new JVector(RayShapePad);
        return new JBoundingBox(box.Min - pad, box.Max + pad);
    }

    /// <summary>
    /// Runs the ray set up by <see cref="BeginRay"/> over the grid's cells along its XZ path (nearest first, stopping
    /// once a hit lies before the next cell unless all hits are wanted), then over the moving shapes.
    /// </summary>
    private void RayThroughIndex()
    {
        RefreshRayIndex();
        _acceptedCollider = null;
        _shapeBest = float.MaxValue; _shapeCollider = null; _shapeNormal = JVector.Zero;
        _rayInv = new JVector(1f / _rayDirection.X, 1f / _rayDirection.Y, 1f / _rayDirection.Z);
        if (_gnx > 0) WalkGrid();
        for (int i = 0; i < _gExtraCount; i++)
        {
            int g = _gExtra[i];
            if (_gCollider[g] is not null && RayMeetsBox(_gBox[g])) TestShape(_gShape[g], _gCollider[g], g);
        }
        int layers = SceneObject.LayerChanges;
        if (_looseLayersAt != layers)
        {
            _looseLayersAt = layers;
            for (int i = 0; i < _looseCount; i++) _looseLayerBit[i] = 1 << (_looseCollider[i].Layer & 31);
        }
        // A shape whose layer the mask leaves out would not be taken (Accept): it is passed over before its bounds are read.
        int mask = _queryMask;
        var bits = _looseLayerBit;
        for (int i = 0; i < _looseCount; i++)
            if ((mask & bits[i]) != 0) TestShape(_loose[i], _looseCollider[i], -1);
    }

    private void WalkGrid()
    {
        if (++_stamp == int.MaxValue) { Array.Clear(_gStamp, 0, _gCount); _stamp = 1; }
        float ox = _rayOrigin.X, oz = _rayOrigin.Z, dx = _rayDirection.X, dz = _rayDirection.Z;
        float gx1 = _gx0 + _gnx * _gCell, gz1 = _gz0 + _gnz * _gCell;
        float tEnter = 0f, tExit = _rayMax;
        if (!Slab(ox, dx, _rayInv.X, _gx0, gx1, ref tEnter, ref tExit)) return;
        if (!Slab(oz, dz, _rayInv.Z, _gz0, gz1, ref tEnter, ref tExit)) return;
        int cx = Math.Clamp((int)MathF.Floor((ox + dx * tEnter - _gx0) * _gInvCell), 0, _gnx - 1);
        int cz = Math.Clamp((int)MathF.Floor((oz + dz * tEnter - _gz0) * _gInvCell), 0, _gnz - 1);
        int stepX = dx > 0f ? 1 : -1, stepZ = dz > 0f ? 1 : -1;
        float tMaxX = dx > 0f ? (_gx0 + (cx + 1) * _gCell - ox) * _rayInv.X : dx < 0f ? (_gx0 + cx * _gCell - ox) * _rayInv.X : float.PositiveInfinity;
        float tMaxZ = dz > 0f ? (_gz0 + (cz + 1) * _gCell - oz) * _rayInv.Z : dz < 0f ? (_gz0 + cz * _gCell - oz) * _rayInv.Z : float.PositiveInfinity;
        float tDeltaX = dx != 0f ? _gCell * MathF.Abs(_rayInv.X) : float.PositiveInfinity;
        float tDeltaZ = dz != 0f ? _gCell * MathF.Abs(_rayInv.Z) : float.PositiveInfinity;
        var items = _gItems; var start = _gStart; var stamps = _gStamp;
        while (true)
        {
            int cell = cz * _gnx + cx;
            for (int i = start[cell], end = start[cell + 1]; i < end; i++)
            {
                int g = items[i];
                if (stamps[g] == _stamp) continue;
                stamps[g] = _stamp;
                TestShape(_gShape[g], _gCollider[g], g);
            }
            float tNext = MathF.Min(tMaxX, tMaxZ);
            if (tNext > tExit) return;
            // Every hit lies in a cell the path has reached by then: one before the next cell ends the walk.
            if (!_collectAll && MathF.Min(_triBest, _shapeBest) < tNext) return;
            if (tMaxX < tMaxZ) { cx += stepX; tMaxX += tDeltaX; if (cx < 0 || cx >= _gnx) return; }
            else { cz += stepZ; tMaxZ += tDeltaZ; if (cz < 0 || cz >= _gnz) return; }
        }
    }

    /// <summary>The ray index as the next cast finds it: cells, shape table and entries (tests compare two builds).</summary>
    internal string DescribeRayIndex()
    {
        RefreshRayIndex();
        var text = new System.Text.StringBuilder();
        text.Append($"cells {_gnx}x{_gnz} at {_gx0} {_gz0} by {_gCell}; extra {_gExtraCount}; dead {_gDead}\n");
        for (int e = 0; e < _stillCount; e++)
            text.Append($"entry {e}: {_still[e]?.SceneObject.Name} from {_stillSlot[e]} ×{_stillSlots[e]}\n");
        for (int g = 0; g < _gCount; g++)
        {
            text.Append($"shape {g}: {_gCollider[g]?.SceneObject.Name} #{_gShape[g].ShapeId} {_gBox[g].Min} {_gBox[g].Max} tri {_gTri[g]}");
            if (_gTri[g]) text.Append($" {_gCorners[3 * g]} {_gCorners[3 * g + 1]} {_gCorners[3 * g + 2]}");
            text.Append('\n');
        }
        int cells = _gnx * _gnz;
        for (int k = 0; k < cells; k++)
        {
            text.Append($"cell {k}:");
            for (int i = _gStart[k]; i < _gStart[k + 1]; i++) text.Append(' ').Append(_gItems[i]);
            text.Append('\n');
        }
        return text.ToString();
    }

    /// <summary>Forgets the ray index: the next cast builds it from nothing (tests).</summary>
    internal void ForgetRayIndex()
    {
        _stillEntry.Clear();
        Array.Clear(_still, 0, _stillCount);
        _stillCount = 0; _gCount = 0; _gBuilt = false; _gCellsFor = 0;
        _rayIndexEpoch = int.MinValue;
    }
}
