// Coarser forms of the round built-in shapes, for props that cover few pixels.
using Tillwick.Engine.Rendering;

namespace Tillwick.Desktop.Rendering;

/// <summary>
/// The renderer's levels of detail. Level 0 is the shape itself less its zero-area triangles (a sphere's poles), so it
/// draws the same pixels; the next levels have fewer sides (a sphere three more, the others two), chosen by how many
/// pixels the shape's girth covers on screen, and are widened so that their outline covers as much as the full one.
/// A prop a few pixels across needs only a handful of triangles, and every triangle costs the software rasteriser.
/// </summary>
internal static class MeshLods
{
    /// <summary>Girth on screen (pixels of radius) from which each level is used: level 0 at 16 and more, and so on.</summary>
    public static readonly float[] MinPixels = [16f, 6f, 2.5f];

    private static readonly int[] SphereSides = [8, 6, 4];
    private static readonly int[] RoundSides = [6, 5];

    /// <summary>The level for a girth of <paramref name="pixels"/> on screen (0 for the full shape).</summary>
    public static int Level(float pixels)
    {
        var min = MinPixels;
        for (int i = 0; i < min.Length; i++) if (pixels >= min[i]) return i;
        return min.Length;
    }

    /// <summary>The levels of a built-in round shape (0 first; the last one serves every smaller size), or null when <paramref name="mesh"/> is not one.</summary>
    public static BakedMesh[]? For(BakedMesh mesh)
    {
        foreach (var kind in (ReadOnlySpan<MeshKind>)[MeshKind.Sphere, MeshKind.Cylinder, MeshKind.Cone, MeshKind.Capsule])
        {
            if (!ReferenceEquals(mesh, PrimitiveMeshes.Get(kind))) continue;
            var sides = kind == MeshKind.Sphere ? SphereSides : RoundSides;
            var chain = new BakedMesh[sides.Length + 1];
            chain[0] = WithoutSlivers(mesh);
            int full = kind == MeshKind.Sphere ? 10 : 8;
            for (int i = 0; i < sides.Length; i++)
            {
                var coarse = PrimitiveMeshes.Coarse(kind, sides[i])!;
                // Fewer sides cut more off the round outline: widen the coarse shape until its outline covers as many
                // pixels as the full one, so that small far things keep their weight on screen.
                float across = MathF.Sqrt(PolygonArea(full) / PolygonArea(sides[i]));
                float up = 1f;
                if (kind == MeshKind.Sphere)
                {
                    int rings = PrimitiveMeshes.CoarseRings(sides[i]);
                    up = MathF.Sqrt(PolygonArea(12) / PolygonArea(2 * rings));
                }
                chain[i + 1] = WithoutSlivers(Scaled(coarse, across, up));
            }
            return chain;
        }
        return null;
    }

    // Area of a regular polygon with n corners on the unit circle.
    private static float PolygonArea(int n) => 0.5f * n * MathF.Sin(MathF.Tau / n);

    private static BakedMesh Scaled(BakedMesh mesh, float across, float up)
    {
        var v = new System.Numerics.Vector3[mesh.Vertices.Length];
        for (int i = 0; i < v.Length; i++) v[i] = mesh.Vertices[i] * new System.Numerics.Vector3(across, up, across);
        return new BakedMesh(v, mesh.Normals, mesh.Indices, mesh.Colors.Length > 0 ? mesh.Colors : null);
    }

    private static bool Same(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.DistanceSquared(a, b) < 1e-12f;

    /// <summary>A copy of <paramref name="mesh"/> without the triangles that have two corners at one point.</summary>
    public static BakedMesh WithoutSlivers(BakedMesh mesh)
    {
        var v = mesh.Vertices;
        var kept = new List<int>(mesh.Indices.Length);
        for (int t = 0; t + 2 < mesh.Indices.Length; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            if (Same(v[a], v[b]) || Same(v[b], v[c]) || Same(v[a], v[c])) continue;
            kept.Add(a); kept.Add(b); kept.Add(c);
        }
        return new BakedMesh(v, mesh.Normals, [.. kept], mesh.Colors.Length > 0 ? mesh.Colors : null);
    }
}
