/*
 * Checks terrain heights, grass and splat layers, both set by hand and generated from a seed and
 * regions. Small builds a hand-filled 3 by 3 grid for the query and size tests; the others let the
 * terrain generate itself, mostly from scene text, and read it through Terrain.Active. Generated
 * ground depends on its settings and on where the object stands, so tests comparing two terrains
 * give both the same position. ForgetGenerated clears results kept between terrains, which matters
 * where a test asks how a ground was made.
 */
using System.Numerics;
using Tillwick.Engine.Hosting;
using Tillwick.Engine.Terrain;
using TerrainComponent = Tillwick.Engine.Terrain.Terrain;

namespace Tillwick.Engine.Tests.Rendering;

public class TerrainTests
{
    /// <summary>
    /// Three points per side over 10 by 20 units put columns 5 apart along X and rows 10 apart
    /// along Z. The corner is the object's position, so the grid extends from there towards +X and
    /// +Z.
    /// </summary>
    private static TerrainComponent Small(Vector3 corner)
    {
        var obj = new SceneObject("Ground");
        obj.Transform.Position = corner;
        var t = new TerrainComponent { Width = 10, Length = 20, Resolution = 3, HeightScale = 2, DetailPrototypes = [new DetailPrototype()] };
        obj.Add(t);
        // Rows along +Z, columns along +X.
        t.SetHeights(new float[,] { { 0, 1, 2 }, { 0, 1, 2 }, { 4, 4, 4 } });
        return t;
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]       // a grid point
    [InlineData(5f, 0f, 2f)]       // next column: height 1 × scale 2
    [InlineData(2.5f, 0f, 1f)]     // half way between columns
    [InlineData(0f, 15f, 4f)]      // half way between rows 1 and 2: (0 + 4) / 2 × 2
    [InlineData(-50f, -50f, 0f)]   // outside: clamped to the corner
    [InlineData(99f, 99f, 8f)]
    public void Height_queries_are_bilinear_in_world_space(float x, float z, float expected)
    {
        using var host = new HeadlessHost();
        var t = Small(new Vector3(100, 1, 200));
        // The corner's height of 1 is added to the scaled height, and X and Z are offset by 100
        // and 200, so a query that ignored the object's position would fail. For (99, 99) the last
        // grid point answers: 4 × 2 + 1 = 9.
        Assert.Equal(expected + 1, t.GetHeight(100 + x, 200 + z), 4);
    }

    [Fact]
    public void Wrongly_sized_data_is_refused()
    {
        using var host = new HeadlessHost();
        var t = Small(Vector3.Zero);
        // Assert.Throws wants the exact type, so a wrong size must raise ArgumentException itself,
        // while a layer index past the single prototype raises the out-of-range kind.
        Assert.Throws<ArgumentException>(() => t.SetHeights(new float[2, 2]));
        Assert.Throws<ArgumentException>(() => t.SetDetailLayer(0, new int[5, 5]));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetDetailLayer(1));
    }

    [Fact]
    public void The_generator_levels_and_paints_regions_and_clears_their_grass()
    {
        using var host = new HeadlessHost();
        host.LoadText("""
            objects:
              - name: Ground
                position: [-100, 0, -100]
                components:
                  - type: Terrain
                    Resolution: 200
                    NoiseAmplitude: 6
                    EdgeRise: 10
                    SplatLayers: [ { Color: "#00ff00" }, { Color: "#ff0000" } ]
                    DetailPrototypes: [ { Density: 3 } ]
                    Regions:
                      - { Min: [-20, -20], Max: [20, 20], Height: 1.5, Layer: 1, Grass: 0 }
            """);
        var t = TerrainComponent.Active!;
        // The 200 asked for becomes 65 points per side, thus 64 cells. Index 32 is the middle,
        // which lies at world (0, 0), and points are 3.125 apart, so the last one inside the
        // region's edge at 20 is 6 × 3.125 = 18.75.
        Assert.Equal(65, t.ClampedResolution);
        Assert.Equal(1.5f, t.Heights[32, 32], 4);
        Assert.Equal(1.5f, t.GetHeight(0, 0), 4);
        Assert.Equal(1.5f, t.GetHeight(18.75f, -18.75f), 4); // the last grid point inside
        // The point lies outside the region, where noise and edge rise shape the ground; precision
        // 1 asks for a difference that survives rounding to one decimal.
        Assert.NotEqual(1.5f, t.GetHeight(-90, 90), 1);
        var (r, c) = t.CellAt(0, 0);
        // The region's Grass of 0 clears the layer here, while the cell far outside still gets
        // grass from the prototype's density.
        Assert.Equal(0, t.GetDetailLayer(0)[r, c]);
        var far = t.CellAt(-70, -70);
        Assert.True(t.GetDetailLayer(0)[far.Row, far.Column] > 0);
        // Layer 1 counts from zero, so it is the second splat layer, the red one; full red with no
        // green shows the region painted over the first.
        var inside = t.SplatColor(32, 32);
        Assert.Equal(1f, inside.R, 3);
        Assert.Equal(0f, inside.G, 3);
    }

    [Fact]
    public void A_terrain_loaded_again_gets_its_own_copy_of_the_same_ground()
    {
        const string scene = """
            objects:
              - name: Ground
                position: [-50, 0, -50]
                components:
                  - { type: Terrain, Width: 100, Length: 100, Seed: 4, NoiseAmplitude: 5, DetailPrototypes: [ { Density: 2 } ], Regions: [ { Min: [0, 0], Max: [10, 10], Height: 1 } ] }
            """;
        using var host = new HeadlessHost();
        host.LoadText(scene);
        var first = TerrainComponent.Active!;
        // Heights and the detail layer are live arrays that the test writes to below, so the
        // expected values must be cloned first.
        var heights = (float[,])first.Heights.Clone();
        var grass = (int[,])first.GetDetailLayer(0).Clone();
        // Play paints and reshapes the ground; the next load must not see it.
        first.Heights[3, 4] += 7;
        first.GetDetailLayer(0)[5, 6] += 9;
        // The untouched weight is 1, which the reload must show again.
        first.GetSplatWeights()[1, 1, 0] = 0.25f;

        host.LoadText(scene);
        var again = TerrainComponent.Active!;
        Assert.NotSame(first, again);
        Assert.Equal(heights, again.Heights);
        Assert.Equal(grass, again.GetDetailLayer(0));
        Assert.Equal(1f, again.GetSplatWeights()[1, 1, 0]);

        // Another seed must give other ground, so a result reused from the earlier loads would be
        // caught here.
        host.LoadText(scene.Replace("Seed: 4", "Seed: 5"));
        Assert.NotEqual(heights, TerrainComponent.Active!.Heights);
    }

    // The holder's keys are taken in order: placed before its children are built, the ground's place is final when its
    // fields are read; placed after, the ground moves between the read and its first use.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ground_generated_on_a_worker_while_the_scene_builds_is_taken_only_for_the_place_it_was_made_for(bool placedFirst)
    {
        const string ground = """
                children:
                  - name: Ground
                    components:
                      - { type: Terrain, Width: 60, Length: 60, Resolution: 33, Seed: 21, NoiseAmplitude: 4, NoiseScale: 9, DetailPrototypes: [ { Density: 2 } ], Regions: [ { Min: [-20, -20], Max: [-10, -10], Height: 1, Blend: 3 } ] }
            """;
        // The ground text has no line end of its own, so it needs one added when it comes before
        // this line. Four spaces remain in front of children once the raw string is trimmed, which
        // makes both keys belong to the holder.
        const string place = "    position: [-30, 0, -30]\n";
        string scene = "objects:\n  - name: Holder\n" + (placedFirst ? place + ground : ground + "\n" + place);
        Content.PoolWork.AnyQueued = true; // the load hands work to the thread pool, as a game's does
        // Both cases describe the same ground at the same place, so a result left by one could
        // answer for the other.
        TerrainComponent.ForgetGenerated();
        using var host = new HeadlessHost();
        host.LoadText(scene);
        var made = TerrainComponent.Active!;
        // Placed last, the ground was prepared for a position it no longer has, and that result
        // must be dropped for one made at the final place.
        Assert.Equal(placedFirst, made.MadeAhead);
        var heights = (float[,])made.Heights.Clone();
        var grass = (int[,])made.GetDetailLayer(0).Clone();
        var splat = (float[,,])made.GetSplatWeights().Clone();

        // Forgetting again makes the reference generate afresh; otherwise the comparison could be
        // between a result and itself.
        TerrainComponent.ForgetGenerated();
        // These values repeat the scene text above and must change together with it. The position
        // below is the holder's, since the child has no offset.
        var reference = new TerrainComponent { Width = 60, Length = 60, Resolution = 33, Seed = 21, NoiseAmplitude = 4, NoiseScale = 9,
            DetailPrototypes = [new DetailPrototype { Density = 2 }], Regions = [new TerrainRegion { Min = new(-20, -20), Max = new(-10, -10), Height = 1, Blend = 3 }] };
        var obj = new SceneObject("Reference");
        obj.Transform.Position = new Vector3(-30, 0, -30);
        obj.Add(reference);
        Assert.False(reference.MadeAhead);
        Assert.Equal(reference.Heights, heights);
        Assert.Equal(reference.GetDetailLayer(0), grass);
        Assert.Equal(reference.GetSplatWeights(), splat);
    }

    [Fact]
    public void Generation_is_deterministic_for_a_seed_and_ground_snap_uses_it()
    {
        using var host = new HeadlessHost();
        host.LoadText("""
            objects:
              - name: Ground
                position: [-50, 0, -50]
                components:
                  - { type: Terrain, Width: 100, Length: 100, Seed: 9, NoiseAmplitude: 5 }
              - name: Tree
                position: [12, 30, 7]
                components:
                  - { type: GroundSnap, Offset: 0.5 }
            """);
        var t = TerrainComponent.Active!;
        var other = new TerrainComponent { Width = 100, Length = 100, Seed = 9, NoiseAmplitude = 5 };
        var obj = new SceneObject("Copy");
        obj.Transform.Position = new Vector3(-50, 0, -50);
        obj.Add(other);
        // Cast flattens both grids row by row, so they are compared as plain sequences.
        Assert.Equal(t.Heights.Cast<float>(), other.Heights.Cast<float>());
        host.Step();
        var tree = SceneObject.FindByName("Tree")!.Transform.Position;
        // The tree starts at height 30 and after one step stands at the ground height below it
        // plus its offset of 0.5, with X unchanged.
        Assert.Equal(t.GetHeight(12, 7) + 0.5f, tree.Y, 4);
        Assert.Equal(12f, tree.X);
    }
}
