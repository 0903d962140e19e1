// A height-field collider for the ground.
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tillwick.Engine.Physics;

/// <summary>A grid of heights over the object's local XZ plane, from (0, 0) to (<see cref="Size"/>.X, <see cref="Size"/>.Z).</summary>
public interface IHeightField
{
    /// <summary>Number of samples along X and along Z (at least 2 each).</summary>
    int SamplesX { get; }
    int SamplesZ { get; }
    /// <summary>Extent of the grid in local units (Y is unused by the collider).</summary>
    Vector3 Size { get; }
    /// <summary>Local height of sample (x, z).</summary>
    float HeightAt(int x, int z);
}

/// <summary>
/// The ground's collider: a triangle grid built from a height field. Heights come from <see cref="Source"/> (a
/// reference in content to a component implementing <see cref="IHeightField"/>, such as the terrain), else from the
/// first such component on its object, else from <see cref="HeightFunction"/> sampled on a
/// <see cref="Cells"/>×<see cref="Cells"/> grid over <see cref="Size"/>, else it is flat at height 0.
/// Keep the grid at 64×64 cells or fewer.
/// </summary>
public sealed class TerrainCollider : ColliderShape
{
    public IHeightField? Source;
    /// <summary>Extent (X and Z) used with <see cref="HeightFunction"/> or when flat.</summary>
    public Vector3 Size = new(100f, 0f, 100f);
    public int Cells = 32;
    /// <summary>Local height at local (x, z), for code-made ground.</summary>
    public Func<float, float, float>? HeightFunction;

    /// <summary>What the triangles of the last build were made from (null: not built from data that can be compared).</summary>
    internal float[]? BuiltKey;

    /// <summary>
    /// Everything a build at <paramref name="scale"/> reads (grid size, extent, centre, scale and every height), or null for
    /// ground made from <see cref="HeightFunction"/>: two builds with equal keys make the same triangles.
    /// </summary>
    internal float[]? BuildKey(Vector3 scale)
    {
        var field = Source ?? SceneObject.Get<IHeightField>();
        var terrain = field is null ? SceneObject.Get<global::Tillwick.Engine.Terrain.Terrain>() : null;
        if (terrain is not null) field = new TerrainHeights(terrain);
        if (field is null && HeightFunction is not null) return null;
        int nx, nz; Vector3 size;
        if (field is not null) { nx = field.SamplesX; nz = field.SamplesZ; size = field.Size; }
        else { nx = nz = Math.Max(1, Cells) + 1; size = Size; }
        if (nx < 2 || nz < 2 || (long)nx * nz > 1 << 20) return null;
        var key = new float[10 + nx * nz];
        key[0] = nx; key[1] = nz; key[2] = size.X; key[3] = size.Z;
        key[4] = Center.X; key[5] = Center.Y; key[6] = Center.Z;
        key[7] = scale.X; key[8] = scale.Y; key[9] = scale.Z;
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
                key[10 + z * nx + x] = field?.HeightAt(x, z) ?? 0f;
        return key;
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        if (BuildKey(scale) is { } key)
        {
            if (MeshFromKey(key, offset, rotation) is { } mesh) MeshCollider.AddShapes(into, mesh);
            return;
        }
        var field = Source ?? SceneObject.Get<IHeightField>();
        var terrain = field is null ? SceneObject.Get<global::Tillwick.Engine.Terrain.Terrain>() : null;
        if (terrain is not null) field = new TerrainHeights(terrain);
        int nx, nz; Vector3 size;
        if (field is not null) { nx = field.SamplesX; nz = field.SamplesZ; size = field.Size; }
        else { nx = nz = Math.Max(1, Cells) + 1; size = Size; }
        if (nx < 2 || nz < 2) return;
        var heights = new float[nx * nz];
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                float lx = size.X * x / (nx - 1), lz = size.Z * z / (nz - 1);
                heights[z * nx + x] = field is not null ? field.HeightAt(x, z) : HeightFunction?.Invoke(lx, lz) ?? 0f;
            }
        var verts = new List<Vector3>(nx * nz);
        var idx = new List<int>((nx - 1) * (nz - 1) * 6);
        HeightGridTriangles.Build(heights, nx, nz, size.X / (nx - 1), size.Z / (nz - 1), verts, idx);
        MeshCollider.AddMesh(into, verts, idx, offset + Vector3.Transform(Center * scale, rotation), rotation, scale);
    }

    /// <summary>
    /// The triangles a build from <paramref name="key"/> (see <see cref="BuildKey"/>) makes, placed at the object's pose
    /// in the body frame; null when there are none. Reads only the key: any thread may make one.
    /// </summary>
    internal static Jitter2.Collision.Shapes.TriangleMesh? MeshFromKey(float[] key, Vector3 offset, Quaternion rotation)
    {
        int nx = (int)key[0], nz = (int)key[1];
        float sizeX = key[2], sizeZ = key[3];
        var center = new Vector3(key[4], key[5], key[6]);
        var scale = new Vector3(key[7], key[8], key[9]);
        var heights = key.AsSpan(10).ToArray();
        var verts = new List<Vector3>(nx * nz);
        var idx = new List<int>((nx - 1) * (nz - 1) * 6);
        HeightGridTriangles.Build(heights, nx, nz, sizeX / (nx - 1), sizeZ / (nz - 1), verts, idx);
        return MeshCollider.MakeMesh(verts, idx, offset + Vector3.Transform(center * scale, rotation), rotation, scale);
    }
}

/// <summary>The terrain component's grid seen as a height field: row r along +Z, column c along +X.</summary>
internal sealed class TerrainHeights(global::Tillwick.Engine.Terrain.Terrain terrain) : IHeightField
{
    private readonly float[,] _heights = terrain.Heights;
    public int SamplesX => terrain.ClampedResolution;
    public int SamplesZ => terrain.ClampedResolution;
    public Vector3 Size => new(terrain.Width, 0f, terrain.Length);
    public float HeightAt(int x, int z) => _heights[z, x] * terrain.HeightScale;
}

/// <summary>
/// Turns a height grid into collision triangles. Level cells of one height are merged into rectangles (two triangles
/// each), so the flat fields and yards cost a handful of shapes instead of two per cell: fewer proxies for the physics
/// tree to keep, fewer contacts for a machine standing on them. A merged edge lies along cells of the same height, so
/// the neighbours meet it without a gap.
/// </summary>
internal static class HeightGridTriangles
{
    public static void Build(float[] heights, int nx, int nz, float cellX, float cellZ, List<Vector3> verts, List<int> idx)
    {
        int cx = nx - 1, cz = nz - 1;
        var used = new bool[cx * cz];
        float H(int x, int z) => heights[z * nx + x];
        bool Level(int x, int z, float h) =>
            H(x, z) == h && H(x + 1, z) == h && H(x, z + 1) == h && H(x + 1, z + 1) == h;

        for (int z = 0; z < cz; z++)
            for (int x = 0; x < cx; x++)
            {
                if (used[z * cx + x]) continue;
                float h = H(x, z);
                if (!Level(x, z, h))
                {
                    used[z * cx + x] = true;
                    int a = Vertex(verts, x * cellX, H(x, z), z * cellZ);
                    int b = Vertex(verts, (x + 1) * cellX, H(x + 1, z), z * cellZ);
                    int c = Vertex(verts, x * cellX, H(x, z + 1), (z + 1) * cellZ);
                    int d = Vertex(verts, (x + 1) * cellX, H(x + 1, z + 1), (z + 1) * cellZ);
                    idx.Add(a); idx.Add(c); idx.Add(b);
                    idx.Add(b); idx.Add(c); idx.Add(d);
                    continue;
                }
                // Widest run along X, then as many rows along Z as keep the whole run level.
                int x1 = x + 1;
                while (x1 < cx && !used[z * cx + x1] && Level(x1, z, h)) x1++;
                int z1 = z + 1;
                while (z1 < cz)
                {
                    bool rowLevel = true;
                    for (int i = x; i < x1 && rowLevel; i++) rowLevel = !used[z1 * cx + i] && Level(i, z1, h);
                    if (!rowLevel) break;
                    z1++;
                }
                for (int j = z; j < z1; j++)
                    for (int i = x; i < x1; i++) used[j * cx + i] = true;
                int p = Vertex(verts, x * cellX, h, z * cellZ);
                int q = Vertex(verts, x1 * cellX, h, z * cellZ);
                int r = Vertex(verts, x * cellX, h, z1 * cellZ);
                int t = Vertex(verts, x1 * cellX, h, z1 * cellZ);
                idx.Add(p); idx.Add(r); idx.Add(q);
                idx.Add(q); idx.Add(r); idx.Add(t);
            }
    }

    private static int Vertex(List<Vector3> verts, float x, float y, float z)
    {
        verts.Add(new Vector3(x, y, z));
        return verts.Count - 1;
    }
}
