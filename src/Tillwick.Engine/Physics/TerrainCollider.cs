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

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        var field = Source ?? SceneObject.Get<IHeightField>();
        var terrain = field is null ? SceneObject.Get<global::Tillwick.Engine.Terrain.Terrain>() : null;
        if (terrain is not null) field = new TerrainHeights(terrain);
        int nx, nz; Vector3 size;
        if (field is not null) { nx = field.SamplesX; nz = field.SamplesZ; size = field.Size; }
        else { nx = nz = Math.Max(1, Cells) + 1; size = Size; }
        if (nx < 2 || nz < 2) return;
        var verts = new List<Vector3>(nx * nz);
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                float lx = size.X * x / (nx - 1), lz = size.Z * z / (nz - 1);
                float h = field is not null ? field.HeightAt(x, z) : HeightFunction?.Invoke(lx, lz) ?? 0f;
                verts.Add(new Vector3(lx, h, lz));
            }
        var idx = new List<int>((nx - 1) * (nz - 1) * 6);
        for (int z = 0; z < nz - 1; z++)
            for (int x = 0; x < nx - 1; x++)
            {
                int a = z * nx + x, b = a + 1, c = a + nx, d = c + 1;
                idx.Add(a); idx.Add(c); idx.Add(b);
                idx.Add(b); idx.Add(c); idx.Add(d);
            }
        MeshCollider.AddMesh(into, verts, idx, offset + Vector3.Transform(Center * scale, rotation), rotation, scale);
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
