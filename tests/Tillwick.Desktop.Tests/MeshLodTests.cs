// The renderer's coarser forms of the round shapes: fewer triangles, the same outline on screen.
using System.Numerics;
using Tillwick.Desktop.Rendering;
using Tillwick.Engine.Rendering;

namespace Tillwick.Desktop.Tests;

public class MeshLodTests
{
    [Theory]
    [InlineData(MeshKind.Sphere)]
    [InlineData(MeshKind.Cylinder)]
    [InlineData(MeshKind.Cone)]
    [InlineData(MeshKind.Capsule)]
    public void Each_level_has_fewer_triangles_and_covers_about_the_same_outline(MeshKind kind)
    {
        var full = PrimitiveMeshes.Get(kind);
        var chain = MeshLods.For(full);
        Assert.NotNull(chain);
        // The counts include level 0: a sphere has three coarser forms after it, the other shapes
        // two.
        Assert.Equal(kind == MeshKind.Sphere ? 4 : 3, chain.Length);

        // Level 0 is the shape itself without its zero-area triangles: the same pixels.
        Assert.Equal(full.Vertices, chain[0].Vertices);
        // The full mesh may hold triangles squashed to nothing, such as at a pole, so its own
        // TriangleCount would be too high to compare with.
        Assert.Equal(AreaTriangles(full), chain[0].TriangleCount);
        Assert.All(Enumerable.Range(0, chain[0].TriangleCount), t => Assert.True(Area(chain[0], t) > 1e-6f));

        for (int i = 1; i < chain.Length; i++)
        {
            Assert.True(chain[i].TriangleCount < chain[i - 1].TriangleCount, $"level {i} has {chain[i].TriangleCount} triangles");
            // From the side and from above: a coarse shape that shrank would let small far props fade out.
            foreach (var (a, b) in new[] { (0, 1), (0, 2) })
            {
                // Both outlines are shares of the same grid, so their quotient is the ratio of the
                // covered areas. Level i is measured against the full shape and not against level
                // i - 1, so small losses cannot add up along the chain.
                float want = Outline(full, a, b), got = Outline(chain[i], a, b);
                Assert.True(got / want is > 0.93f and < 1.07f, $"level {i} covers {got / want:0.000} of the full outline on axes {a}, {b}");
            }
        }
    }

    [Fact]
    public void Shapes_without_round_sides_and_baked_meshes_have_no_levels()
    {
        Assert.Null(MeshLods.For(PrimitiveMeshes.Get(MeshKind.Cube)));
        Assert.Null(MeshLods.For(PrimitiveMeshes.Get(MeshKind.Plane)));
        Assert.Null(MeshLods.For(PrimitiveMeshes.Get(MeshKind.Prism)));
        var copy = PrimitiveMeshes.Get(MeshKind.Sphere);
        // Equal vertices are not enough: a new mesh with the sphere's own data still gets no
        // levels.
        Assert.Null(MeshLods.For(new BakedMesh(copy.Vertices, copy.Normals, copy.Indices)));
    }

    /// <summary>
    /// The lower bound belongs to the finer level: 16 pixels still give level 0 and 15.9 give level
    /// 1. The size alone decides, so the answer can be 3 even for a cylinder, cone or capsule,
    /// whose chain ends at index 2; an index taken from here has to be clamped to the chain.
    /// </summary>
    [Theory]
    [InlineData(200f, 0)]
    [InlineData(16f, 0)]
    [InlineData(15.9f, 1)]
    [InlineData(6f, 1)]
    [InlineData(3f, 2)]
    [InlineData(1f, 3)]
    [InlineData(0f, 3)]
    public void The_level_follows_the_size_on_screen(float pixels, int level) => Assert.Equal(level, MeshLods.Level(pixels));

    private static int AreaTriangles(BakedMesh mesh) =>
        Enumerable.Range(0, mesh.TriangleCount).Count(t => Area(mesh, t) > 1e-6f);

    /// <summary>
    /// Triangle t owns the indices 3t to 3t + 2; half the length of the cross product of two edges
    /// is its area, and a squashed triangle gives about 0.
    /// </summary>
    private static float Area(BakedMesh mesh, int t)
    {
        var a = mesh.Vertices[mesh.Indices[3 * t]];
        var b = mesh.Vertices[mesh.Indices[3 * t + 1]];
        var c = mesh.Vertices[mesh.Indices[3 * t + 2]];
        return Vector3.Cross(b - a, c - a).Length() * 0.5f;
    }

    // The share of a grid over [-1, 1]² covered by the mesh projected onto the plane of axes a and b.
    private static float Outline(BakedMesh mesh, int a, int b)
    {
        const int n = 120;
        int inside = 0;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                // Samples sit at the cell centres: with n = 120, i = 0 gives -1 + 1/120 and i =
                // 119 gives 1 - 1/120, in steps of 1/60.
                var p = new Vector2(-1 + (i + 0.5f) * 2 / n, -1 + (j + 0.5f) * 2 / n);
                // The search stops at the first hit, so a point covered by both the front and the
                // back of the shape counts once.
                for (int t = 0; t < mesh.TriangleCount; t++)
                    if (Inside(p, Flat(mesh, t, 0, a, b), Flat(mesh, t, 1, a, b), Flat(mesh, t, 2, a, b))) { inside++; break; }
            }
        return inside / (float)(n * n);
    }

    /// <summary>
    /// Axes 0, 1 and 2 are X, Y and Z; dropping the third axis is the projection, so (0, 1) looks
    /// from the side and (0, 2) from above.
    /// </summary>
    private static Vector2 Flat(BakedMesh mesh, int t, int corner, int a, int b)
    {
        var v = mesh.Vertices[mesh.Indices[3 * t + corner]];
        return new Vector2(v[a], v[b]);
    }

    /// <summary>
    /// The point is inside when it lies on the same side of all three edges, whichever way the
    /// triangle winds; a point on an edge counts as inside. For (0,0), (1,0), (0,1) the point
    /// (0.25, 0.25) gives 0.25, 0.5, 0.25 and is in, while (1, 1) gives 1, -1, 1 and is out.
    /// </summary>
    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
