// The shapes of static colliders binned on a flat grid, for the per-step overlap tests of moving volumes.
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tillwick.Engine.Physics;

/// <summary>
/// Static colliders' shapes (the ground's triangles above all) in cells of the XZ plane. Jitter2's tree answers the
/// same question, but its walk costs about a microsecond for a foot or an animal; the grid is built once per collider
/// layout (a static collider that moves stays out of it and is tested on its own). A collider that goes after the
/// build leaves its entries behind, passed over by the tests; one that comes (or comes back) after it is tested on its
/// own beside the grid (<see cref="Holds"/>) until the grid is built again.
/// </summary>
internal sealed class StaticShapeGrid
{
    private const int MaxCellsPerSide = 256;

    private RigidBodyShape[] _shapes = [];
    private ColliderShape[] _owners = [];
    private JBoundingBox[] _boxes = [];
    private int _count;
    private int[] _cellStart = [];   // per cell, where its entries start in _entries (one more at the end)
    private int[] _entries = [];
    private int _nx, _nz;
    private float _x0, _z0, _cell = 1f;
    private int[] _fill = [];
    private int[] _seen = [];        // per shape, the query that last listed it
    private int _query;

    public int Count => _count;
    public RigidBodyShape Shape(int i) => _shapes[i];
    public ColliderShape Owner(int i) => _owners[i];
    public ref readonly JBoundingBox Box(int i) => ref _boxes[i];

    /// <summary>Takes the shapes of the given static colliders that do not move.</summary>
    public void Build(List<ColliderShape> statics)
    {
        _count = 0;
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            if (c.MovesAlone || !c.Attached) continue;
            for (int s = 0; s < c.Shapes.Count; s++)
            {
                if (_count == _shapes.Length)
                {
                    int size = Math.Max(64, _shapes.Length * 2);
                    Array.Resize(ref _shapes, size); Array.Resize(ref _owners, size); Array.Resize(ref _boxes, size);
                }
                c.GridBody = c.OwnStatic;
                _shapes[_count] = c.Shapes[s];
                _owners[_count] = c;
                _boxes[_count] = c.Shapes[s].WorldBoundingBox;
                _count++;
            }
        }
        if (_seen.Length < _count) _seen = new int[_shapes.Length];
        Array.Clear(_seen);
        _query = 0;
        if (_count == 0) { _nx = _nz = 0; return; }

        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var b = ref _boxes[i];
            minX = MathF.Min(minX, b.Min.X); minZ = MathF.Min(minZ, b.Min.Z);
            maxX = MathF.Max(maxX, b.Max.X); maxZ = MathF.Max(maxZ, b.Max.Z);
        }
        _cell = MathF.Max(4f, MathF.Max(maxX - minX, maxZ - minZ) / MaxCellsPerSide);
        _x0 = minX; _z0 = minZ;
        _nx = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / _cell) + 1);
        _nz = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / _cell) + 1);
        int cells = _nx * _nz;
        // Arrays keep room to spare: a collider enabled later in play rebuilds the grid without allocating.
        if (_cellStart.Length < cells + 1) _cellStart = new int[cells + 1 + cells / 4];
        else Array.Clear(_cellStart, 0, cells + 1);
        // Count per cell, then place (entries of a cell in shape order).
        for (int i = 0; i < _count; i++)
        {
            Span(_boxes[i], out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) _cellStart[z * _nx + x + 1]++;
        }
        for (int c = 0; c < cells; c++) _cellStart[c + 1] += _cellStart[c];
        int total = _cellStart[cells];
        if (_entries.Length < total) _entries = new int[total + total / 4 + 64];
        if (_fill.Length < cells) _fill = new int[cells + cells / 4];
        var fill = _fill;
        Array.Clear(fill, 0, cells);
        for (int i = 0; i < _count; i++)
        {
            Span(_boxes[i], out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int c = z * _nx + x;
                    _entries[_cellStart[c] + fill[c]++] = i;
                }
        }
    }

    private void Span(in JBoundingBox b, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Clamp((int)((b.Min.X - _x0) / _cell), 0, _nx - 1);
        z0 = Math.Clamp((int)((b.Min.Z - _z0) / _cell), 0, _nz - 1);
        x1 = Math.Clamp((int)((b.Max.X - _x0) / _cell), 0, _nx - 1);
        z1 = Math.Clamp((int)((b.Max.Z - _z0) / _cell), 0, _nz - 1);
    }

    /// <summary>Whether the grid holds the collider's shapes as they are (it was attached and still, with these shapes, when the grid was built).</summary>
    public static bool Holds(ColliderShape c) => c.Attached && !c.MovesAlone && c.OwnStatic is not null && ReferenceEquals(c.GridBody, c.OwnStatic);

    /// <summary>Whether the bounds of a shape of a solid (not trigger) collider overlap <paramref name="box"/>.</summary>
    public bool AnySolid(in JBoundingBox box)
    {
        if (_count == 0) return false;
        Span(box, out int x0, out int z0, out int x1, out int z1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int c = z * _nx + x;
                for (int e = _cellStart[c], end = _cellStart[c + 1]; e < end; e++)
                {
                    int i = _entries[e];
                    ref readonly var b = ref _boxes[i];
                    if (b.Min.X <= box.Max.X && b.Max.X >= box.Min.X && b.Min.Y <= box.Max.Y && b.Max.Y >= box.Min.Y &&
                        b.Min.Z <= box.Max.Z && b.Max.Z >= box.Min.Z && !_owners[i].IsTrigger && Holds(_owners[i])) return true;
                }
            }
        return false;
    }

    /// <summary>Adds to <paramref name="into"/> every shape whose bounds overlap <paramref name="box"/>, each once.</summary>
    public void Query(in JBoundingBox box, List<int> into)
    {
        if (_count == 0) return;
        if (++_query == int.MaxValue) { Array.Clear(_seen); _query = 1; }
        // Outside the grid's extent nothing is listed; a box beyond it on a side still meets the border cells.
        Span(box, out int x0, out int z0, out int x1, out int z1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int c = z * _nx + x;
                for (int e = _cellStart[c], end = _cellStart[c + 1]; e < end; e++)
                {
                    int i = _entries[e];
                    if (_seen[i] == _query) continue;
                    _seen[i] = _query;
                    ref readonly var b = ref _boxes[i];
                    if (b.Min.X <= box.Max.X && b.Max.X >= box.Min.X && b.Min.Y <= box.Max.Y && b.Max.Y >= box.Min.Y &&
                        b.Min.Z <= box.Max.Z && b.Max.Z >= box.Min.Z && Holds(_owners[i])) into.Add(i);
                }
            }
    }
}
