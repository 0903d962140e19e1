// A fine grid of walkable cells over the ground, baked from the scene's colliders, with path queries on it.
using System.Numerics;
using Tillwick.Engine.Physics;

namespace Tillwick.Engine.Navigation;

/// <summary>What a bake reads from the scene.</summary>
public sealed class NavigationBakeSettings
{
    /// <summary>Edge of one square cell in metres.</summary>
    public float CellSize = 0.5f;
    /// <summary>Obstacles grow by this much: a cell is walkable when an agent of this radius fits on its centre.</summary>
    public float AgentRadius = 0.5f;
    /// <summary>Obstacles whose underside is higher than this above the ground are walked under.</summary>
    public float AgentHeight = 1.8f;
    /// <summary>Ground steeper than this (degrees) is not walkable.</summary>
    public float MaxSlope = 40f;
    /// <summary>Layers of the colliders that block (fences, buildings, pens).</summary>
    public LayerSet ObstacleMask = LayerSet.Of("Obstacle");
    /// <summary>Layers walked on, when the ground is not a terrain.</summary>
    public LayerSet GroundMask = LayerSet.Of("Ground");
    /// <summary>Area covered (world X and Z); when both are zero, the terrain's extent, else the ground colliders' one.</summary>
    public Vector2 Min, Max;
}

/// <summary>
/// Square cells over the XZ plane, each walkable or not, with a ground height. Cell (x, z) covers
/// [Min + (x, z) × CellSize, Min + (x + 1, z + 1) × CellSize). Queries run on the main thread, one at a time, and
/// allocate nothing once their buffers have grown.
/// </summary>
public sealed partial class NavigationGrid
{
    private readonly bool[] _walkable;
    private readonly float[] _height;

    public Vector2 Min { get; }
    public float CellSize { get; }
    public int Width { get; }
    public int Depth { get; }
    public float AgentRadius { get; }
    public int CellCount => Width * Depth;
    /// <summary>Changes whenever cells change (debug views rebuild on it).</summary>
    public int Version { get; private set; }

    public NavigationGrid(Vector2 min, Vector2 max, float cellSize, float agentRadius = 0f)
    {
        if (!(cellSize > 0) || !float.IsFinite(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize));
        if (!(max.X > min.X) || !(max.Y > min.Y) || !float.IsFinite(min.X + min.Y + max.X + max.Y))
            throw new ArgumentException("The grid needs a finite area with max beyond min.");
        Min = min;
        CellSize = cellSize;
        AgentRadius = agentRadius;
        Width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cellSize));
        Depth = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / cellSize));
        if ((long)Width * Depth > 4_000_000) throw new ArgumentException("The grid would have more than four million cells; use larger cells.");
        _walkable = new bool[Width * Depth];
        _height = new float[Width * Depth];
        Array.Fill(_walkable, true);
        // Sized for the long ways round the farm up front, so that queries in play do not grow them.
        _open = new MinHeap(Math.Max(256, Width * Depth / 4));
        _nodes = new SearchNode[Width * Depth];
        _cells = new List<int>(Width + Depth);
        _points = new List<Vector3>(Width + Depth);
    }

    // ---- cells ---------------------------------------------------------------------------------------------

    public bool InBounds(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;
    public int Index(int x, int z) => z * Width + x;

    /// <summary>The cell holding a world point (may be out of bounds).</summary>
    public (int X, int Z) CellOf(Vector3 p) => ((int)MathF.Floor((p.X - Min.X) / CellSize), (int)MathF.Floor((p.Z - Min.Y) / CellSize));

    public Vector3 CellCenter(int x, int z) =>
        new(Min.X + (x + 0.5f) * CellSize, InBounds(x, z) ? _height[Index(x, z)] : 0f, Min.Y + (z + 0.5f) * CellSize);

    public bool IsWalkable(int x, int z) => InBounds(x, z) && _walkable[Index(x, z)];
    public bool IsWalkable(Vector3 p) { var (x, z) = CellOf(p); return IsWalkable(x, z); }

    /// <summary>Whether the cell holding the world point (<paramref name="x"/>, <paramref name="z"/>) is walkable.</summary>
    public bool IsWalkable(float x, float z) =>
        IsWalkable((int)MathF.Floor((x - Min.X) / CellSize), (int)MathF.Floor((z - Min.Y) / CellSize));

    public void SetWalkable(int x, int z, bool walkable)
    {
        if (!InBounds(x, z)) return;
        _walkable[Index(x, z)] = walkable;
        Version++;
    }

    public float CellHeight(int x, int z) => InBounds(x, z) ? _height[Index(x, z)] : 0f;
    internal void SetHeight(int x, int z, float h) { if (InBounds(x, z)) _height[Index(x, z)] = h; }

    /// <summary>Ground height under a world point, bilinear between cell centres.</summary>
    public float HeightAt(Vector3 p)
    {
        float u = (p.X - Min.X) / CellSize - 0.5f, v = (p.Z - Min.Y) / CellSize - 0.5f;
        int x0 = Math.Clamp((int)MathF.Floor(u), 0, Width - 1), z0 = Math.Clamp((int)MathF.Floor(v), 0, Depth - 1);
        int x1 = Math.Min(x0 + 1, Width - 1), z1 = Math.Min(z0 + 1, Depth - 1);
        float fu = Math.Clamp(u - x0, 0f, 1f), fv = Math.Clamp(v - z0, 0f, 1f);
        float a = _height[Index(x0, z0)] + (_height[Index(x1, z0)] - _height[Index(x0, z0)]) * fu;
        float b = _height[Index(x0, z1)] + (_height[Index(x1, z1)] - _height[Index(x0, z1)]) * fu;
        return a + (b - a) * fv;
    }

    /// <summary>Marks every cell whose centre lies within a footprint as blocked.</summary>
    internal void Block(in Footprint f)
    {
        var (x0, z0) = CellOf(new Vector3(f.MinX, 0, f.MinZ));
        var (x1, z1) = CellOf(new Vector3(f.MaxX, 0, f.MaxZ));
        x0 = Math.Max(x0, 0); z0 = Math.Max(z0, 0); x1 = Math.Min(x1, Width - 1); z1 = Math.Min(z1, Depth - 1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int i = Index(x, z);
                if (!_walkable[i]) continue;
                var c = CellCenter(x, z);
                if (f.Contains(c.X, c.Z)) _walkable[i] = false;
            }
        Version++;
    }

    /// <summary>
    /// The nearest walkable point to <paramref name="p"/> within <paramref name="maxDistance"/>: the point itself
    /// (on the ground) when its cell is walkable, else the centre of the nearest walkable cell.
    /// </summary>
    public bool SamplePosition(Vector3 p, float maxDistance, out Vector3 onGrid)
    {
        onGrid = default;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Z)) return false;
        var (cx, cz) = CellOf(p);
        if (IsWalkable(cx, cz)) { onGrid = new Vector3(p.X, HeightAt(p), p.Z); return true; }
        int rings = (int)MathF.Ceiling(maxDistance / CellSize) + 1;
        float best = maxDistance * maxDistance;
        int bx = -1, bz = -1;
        for (int r = 1; r <= rings; r++)
        {
            // Cells of ring r are at least (r - 1) cells away; stop once nothing nearer can come.
            float near = (r - 1) * CellSize;
            if (near * near > best) break;
            for (int dz = -r; dz <= r; dz++)
                for (int dx = -r; dx <= r; dx++)
                {
                    if (Math.Abs(dx) != r && Math.Abs(dz) != r) continue;
                    int x = cx + dx, z = cz + dz;
                    if (!IsWalkable(x, z)) continue;
                    var c = CellCenter(x, z);
                    float d = (c.X - p.X) * (c.X - p.X) + (c.Z - p.Z) * (c.Z - p.Z);
                    if (d <= best) { best = d; bx = x; bz = z; }
                }
        }
        if (bx < 0) return false;
        onGrid = CellCenter(bx, bz);
        return true;
    }

    /// <summary>True when the straight segment from <paramref name="a"/> to <paramref name="b"/> crosses only walkable cells.</summary>
    public bool IsClear(Vector3 a, Vector3 b)
    {
        float ax = (a.X - Min.X) / CellSize, az = (a.Z - Min.Y) / CellSize;
        float bx = (b.X - Min.X) / CellSize, bz = (b.Z - Min.Y) / CellSize;
        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx), ez = (int)MathF.Floor(bz);
        if (!IsWalkable(x, z)) return false;
        float dx = bx - ax, dz = bz - az;
        int sx = Math.Sign(dx), sz = Math.Sign(dz);
        float tdx = sx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tdz = sz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tmx = sx > 0 ? (x + 1 - ax) * tdx : sx < 0 ? (ax - x) * tdx : float.PositiveInfinity;
        float tmz = sz > 0 ? (z + 1 - az) * tdz : sz < 0 ? (az - z) * tdz : float.PositiveInfinity;
        int guard = Math.Abs(ex - x) + Math.Abs(ez - z) + 2;
        while ((x != ex || z != ez) && guard-- > 0)
        {
            if (MathF.Abs(tmx - tmz) < 1e-5f)
            {
                // Through a cell corner: both side cells must be free, so a thin diagonal gap never lets a path through.
                if (!IsWalkable(x + sx, z) || !IsWalkable(x, z + sz)) return false;
                x += sx; z += sz; tmx += tdx; tmz += tdz;
            }
            else if (tmx < tmz) { x += sx; tmx += tdx; }
            else { z += sz; tmz += tdz; }
            if (!IsWalkable(x, z)) return false;
        }
        return IsWalkable(ex, ez);
    }
}

/// <summary>A blocked area on the ground: a rectangle turned about Y, or a capsule's segment with a radius, grown by the agent radius.</summary>
internal struct Footprint
{
    public float MinX, MinZ, MaxX, MaxZ;
    // Rectangle: centre, unit axes, half sizes (already grown).
    private Vector2 _c, _ax, _az;
    private float _hx, _hz;
    // Capsule (or circle): segment a-b and radius (already grown).
    private Vector2 _a, _b;
    private float _r;
    private bool _round, _ellipse;

    public static Footprint Box(Vector2 centre, Vector2 axisX, float halfX, float halfZ, float grow)
    {
        var ax = Vector2.Normalize(axisX);
        var az = new Vector2(-ax.Y, ax.X);
        var f = new Footprint { _c = centre, _ax = ax, _az = az, _hx = halfX + grow, _hz = halfZ + grow };
        float ex = MathF.Abs(ax.X) * f._hx + MathF.Abs(az.X) * f._hz;
        float ez = MathF.Abs(ax.Y) * f._hx + MathF.Abs(az.Y) * f._hz;
        f.MinX = centre.X - ex; f.MaxX = centre.X + ex; f.MinZ = centre.Y - ez; f.MaxZ = centre.Y + ez;
        return f;
    }

    public static Footprint Ellipse(Vector2 centre, Vector2 axisX, float halfX, float halfZ, float grow)
    {
        var f = Box(centre, axisX, halfX, halfZ, grow);
        f._ellipse = true;
        return f;
    }

    public static Footprint Capsule(Vector2 a, Vector2 b, float radius, float grow)
    {
        float r = radius + grow;
        return new Footprint
        {
            _round = true, _a = a, _b = b, _r = r,
            MinX = MathF.Min(a.X, b.X) - r, MaxX = MathF.Max(a.X, b.X) + r,
            MinZ = MathF.Min(a.Y, b.Y) - r, MaxZ = MathF.Max(a.Y, b.Y) + r,
        };
    }

    public readonly bool Contains(float x, float z)
    {
        var p = new Vector2(x, z);
        if (_round)
        {
            var ab = _b - _a;
            float len = ab.LengthSquared();
            float t = len < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - _a, ab) / len, 0f, 1f);
            return Vector2.DistanceSquared(p, _a + ab * t) <= _r * _r;
        }
        var d = p - _c;
        if (_ellipse)
        {
            float u = Vector2.Dot(d, _ax) / _hx, v = Vector2.Dot(d, _az) / _hz;
            return u * u + v * v <= 1f;
        }
        return MathF.Abs(Vector2.Dot(d, _ax)) <= _hx && MathF.Abs(Vector2.Dot(d, _az)) <= _hz;
    }
}
