// The terrain's coarser forms: ground blocks that cover their square exactly, wind as the full grid does and use along
// each side exactly the points of that side's spacing, levels kept within one of their neighbours (so blocks drawn at
// different levels side by side leave no cracks), the error a level makes, and the far tuft.
using System.Numerics;
using Tillwick.Desktop.Rendering;
using Tillwick.Engine.Rendering;
using EColor = Tillwick.Engine.Color;

namespace Tillwick.Desktop.Tests;

public class TerrainLodTests
{
    private const int N = 17; // grid points a side: 16 cells

    // r0, r1, c0, c1, step, spacing along the left, right, bottom and top sides.
    [Theory]
    [InlineData(0, 8, 0, 8, 1, 1, 1, 1, 1)]
    [InlineData(0, 8, 0, 8, 2, 2, 2, 2, 2)]
    [InlineData(0, 8, 0, 8, 4, 4, 4, 4, 4)]
    [InlineData(0, 8, 0, 8, 2, 1, 2, 2, 1)]   // finer neighbours on the left and on top
    [InlineData(0, 8, 0, 8, 2, 2, 1, 1, 2)]   // on the right and below
    [InlineData(8, 16, 0, 8, 4, 2, 2, 2, 2)]  // every side finer
    [InlineData(0, 16, 0, 16, 4, 4, 2, 4, 2)]
    [InlineData(0, 4, 0, 8, 2, 1, 1, 1, 1)]   // a narrow block at the grid's far edge
    public void A_block_covers_its_square_winds_like_the_grid_and_uses_exactly_its_sides_points(
        int r0, int r1, int c0, int c1, int step, int left, int right, int bottom, int top)
    {
        var idx = new List<int>();
        int used = TerrainDrawer.AddGroundBlock(idx, N, r0, r1, c0, c1, step, left, right, bottom, top);
        Assert.Equal(0, idx.Count % 3);

        double area = 0;
        for (int t = 0; t < idx.Count; t += 3)
        {
            float cross = Cross(idx[t], idx[t + 1], idx[t + 2]);
            // The full grid's first triangle (a, b, a + 1) has this sign; every triangle must match it.
            Assert.True(cross < 0, $"triangle {t / 3} ({Describe(idx[t])} {Describe(idx[t + 1])} {Describe(idx[t + 2])}) winds the other way or is flat");
            area -= cross / 2.0;
            foreach (int i in new[] { idx[t], idx[t + 1], idx[t + 2] })
            {
                Assert.InRange(i / N, r0, r1);
                Assert.InRange(i % N, c0, c1);
            }
        }
        Assert.Equal((r1 - r0) * (c1 - c0), area, 4);

        // Along each side the block uses the points at that side's spacing and no others: the neighbour across it,
        // drawn with the same spacing there, meets every one of them (no crack, no T-junction).
        var points = new HashSet<int>(idx);
        for (int k = 0; k <= r1 - r0; k++)
        {
            Assert.Equal(k % left == 0, points.Contains((r0 + k) * N + c0));
            Assert.Equal(k % right == 0, points.Contains((r0 + k) * N + c1));
        }
        for (int k = 0; k <= c1 - c0; k++)
        {
            Assert.Equal(k % bottom == 0, points.Contains(r0 * N + c0 + k));
            Assert.Equal(k % top == 0, points.Contains(r1 * N + c0 + k));
        }
        // Inside, only the points of its own step.
        foreach (int i in points)
            if (i / N > r0 && i / N < r1 && i % N > c0 && i % N < c1)
                Assert.True((i / N - r0) % step == 0 && (i % N - c0) % step == 0, $"{Describe(i)} is off the block's step");
        Assert.Equal(points.Count, used);
    }

    [Fact]
    public void Levels_are_lowered_until_neighbours_are_at_most_one_apart_and_forms_name_the_finer_sides()
    {
        // A 3 × 3 grid of blocks (row after row, row 0 at the bottom) wanting their coarsest level but the middle of
        // the bottom row, which needs the full grid.
        int[] levels = [2, 0, 2, 2, 2, 2, 2, 2, 2];
        var forms = new int[9];
        TerrainDrawer.BalanceLevels(levels, 3, forms);
        Assert.Equal([1, 0, 1, 2, 1, 2, 2, 2, 2], levels);
        Assert.Equal(TerrainDrawer.FinerRight, forms[0]);
        Assert.Equal(0, forms[1]);
        Assert.Equal(TerrainDrawer.FinerLeft, forms[2]);
        Assert.Equal(TerrainDrawer.FinerBottom | TerrainDrawer.FinerRight, forms[3]);
        Assert.Equal(TerrainDrawer.FinerBottom, forms[4]);
        Assert.Equal(TerrainDrawer.FinerBottom | TerrainDrawer.FinerLeft, forms[5]);
        Assert.Equal(0, forms[6]);
        Assert.Equal(TerrainDrawer.FinerBottom, forms[7]);
        Assert.Equal(0, forms[8]);

        // Every pair of neighbours ends at most one level apart, and a side is finer exactly where the neighbour is.
        var rng = new Random(5);
        for (int round = 0; round < 200; round++)
        {
            int across = rng.Next(1, 6), rows = rng.Next(1, 6);
            levels = new int[across * rows];
            for (int i = 0; i < levels.Length; i++) levels[i] = rng.Next(0, 3);
            var wanted = (int[])levels.Clone();
            forms = new int[levels.Length];
            TerrainDrawer.BalanceLevels(levels, across, forms);
            for (int b = 0; b < levels.Length; b++)
            {
                Assert.InRange(levels[b], 0, wanted[b]);
                int r = b / across, c = b % across;
                void Check(bool exists, int other, int side)
                {
                    if (!exists) { Assert.Equal(0, forms[b] & side); return; }
                    Assert.True(Math.Abs(levels[b] - levels[other]) <= 1, $"blocks {b} and {other} are levels {levels[b]} and {levels[other]}");
                    Assert.Equal(levels[other] < levels[b], (forms[b] & side) != 0);
                }
                Check(c > 0, b - 1, TerrainDrawer.FinerLeft);
                Check(c < across - 1, b + 1, TerrainDrawer.FinerRight);
                Check(r > 0, b - across, TerrainDrawer.FinerBottom);
                Check(r < rows - 1, b + across, TerrainDrawer.FinerTop);
            }
        }
    }

    [Fact]
    public void The_level_error_sees_a_bump_and_a_colour_that_the_coarse_grid_leaves_out_on_its_sides_too()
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

        // The sides are drawn at the level's spacing too: a point they leave out counts, on the far sides as well.
        pos[3 * N + 3].Y -= 0.5f;
        colour[5 * N + 2] = colour[5 * N + 3];
        foreach (var (r, c) in new[] { (0, 3), (8, 5), (6, 8), (3, 0) })
        {
            pos[r * N + c].Y += 2f;
            Assert.Equal(2f, TerrainDrawer.LevelError(pos, colour, N, 0, 8, 0, 8, 4).Height, 3);
            pos[r * N + c].Y -= 2f;
        }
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
