// The terrain's coarser forms: ground blocks that cover their square exactly, wind as the full grid does and keep every
// grid point along their edges (so blocks drawn at different levels side by side leave no cracks), and the far tuft.
using System.Numerics;
using Tillwick.Desktop.Rendering;
using Tillwick.Engine.Rendering;
using EColor = Tillwick.Engine.Color;

namespace Tillwick.Desktop.Tests;

public class TerrainLodTests
{
    private const int N = 17; // grid points a side: 16 cells

    [Theory]
    [InlineData(0, 8, 0, 8, 1)]
    [InlineData(0, 8, 0, 8, 2)]
    [InlineData(0, 8, 0, 8, 4)]
    [InlineData(8, 16, 0, 8, 4)]
    [InlineData(0, 16, 0, 16, 4)]
    public void A_block_covers_its_square_winds_like_the_grid_and_keeps_its_edge_points(int r0, int r1, int c0, int c1, int step)
    {
        var idx = new List<int>();
        TerrainDrawer.AddGroundBlock(idx, N, r0, r1, c0, c1, step);
        Assert.Equal(0, idx.Count % 3);

        double area = 0;
        for (int t = 0; t < idx.Count; t += 3)
        {
            float cross = Cross(idx[t], idx[t + 1], idx[t + 2]);
            // The full grid's first triangle (a, b, a + 1) has this sign; every triangle must match it.
            Assert.True(cross < 0, $"triangle {t / 3} ({Describe(idx[t])} {Describe(idx[t + 1])} {Describe(idx[t + 2])}) winds the other way or is flat");
            area -= cross / 2.0;
            foreach (int i in new[] { idx[t], idx[t + 1], idx[t + 2] })
                Assert.InRange(i / N, r0, r1);
        }
        Assert.Equal((r1 - r0) * (c1 - c0), area, 4);

        // Every grid point on the block's outline is a corner of some triangle (so a neighbour's edge meets it).
        var used = new HashSet<int>(idx);
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
                if (r == r0 || r == r1 || c == c0 || c == c1)
                    Assert.Contains(r * N + c, used);
        if (step > 1) Assert.True(idx.Count < (r1 - r0) * (c1 - c0) * 6, "the coarser level has no fewer triangles");
    }

    [Fact]
    public void The_level_error_sees_a_bump_and_a_colour_that_the_coarse_grid_leaves_out()
    {
        var pos = new Vector3[N * N];
        var colour = new EColor[N * N];
        for (int r = 0; r < N; r++)
            for (int c = 0; c < N; c++)
            {
                pos[r * N + c] = new Vector3(c, 0.1f * c, r); // a plane: every level draws it exactly
                colour[r * N + c] = new EColor(0.2f + 0.01f * r, 0.5f, 0.3f);
            }
        var (h, k) = TerrainDrawer.LevelError(pos, colour, N, 0, 8, 0, 8, 2);
        Assert.Equal(0f, h, 4);
        Assert.Equal(0f, k, 4);

        pos[3 * N + 3].Y += 0.5f;                         // a bump on a point level 1 leaves out
        colour[5 * N + 2] = new EColor(0.6f, 0.4f, 0.2f); // a strip of path colour there too
        (h, k) = TerrainDrawer.LevelError(pos, colour, N, 0, 8, 0, 8, 2);
        Assert.Equal(0.5f, h, 3);
        Assert.True(k > 0.3f, $"colour error {k}");

        // Points on the block's edge are kept at every level: a change there is no error.
        pos[3 * N + 3].Y -= 0.5f;
        colour[5 * N + 2] = colour[5 * N + 3];
        pos[0 * N + 3].Y += 2f;
        Assert.Equal(0f, TerrainDrawer.LevelError(pos, colour, N, 0, 8, 0, 8, 4).Height, 4);
    }

    [Fact]
    public void The_far_tuft_is_one_blade_as_tall_as_the_tuft_and_twice_as_wide_at_the_root()
    {
        var tuft = PrimitiveMeshes.GrassTuft;
        var far = TerrainDrawer.FarTuft(tuft);
        Assert.Equal([0, 1, 2], far.Indices);
        Assert.Equal(tuft.Vertices[2], far.Vertices[2]);
        Assert.Equal(2 * Vector3.Distance(tuft.Vertices[0], tuft.Vertices[1]), Vector3.Distance(far.Vertices[0], far.Vertices[1]), 4);
        Assert.Equal(tuft.Vertices.Max(v => v.Y), far.Vertices.Max(v => v.Y));
        Assert.Equal(tuft.Colors[..3], far.Colors);
    }

    private static float Cross(int a, int b, int c)
    {
        // x = column, y = row.
        float ax = a % N, ay = a / N, bx = b % N, by = b / N, cx = c % N, cy = c / N;
        return (bx - ax) * (cy - ay) - (by - ay) * (cx - ax);
    }

    private static string Describe(int i) => $"(r{i / N} c{i % N})";
}
