/*
 * Checks three scene tools: GrassPlacer, which turns ground texture weights into grass counts,
 * GenerateColliders, which adds or removes colliders below an object, and SkinMeshToMesh, which
 * bakes a posed figure into a static mesh. The grass tests share LoadTerrain, set the placer's
 * fields and then call SetTerrainGrass, which reads those fields and the terrain's weights at that
 * moment. The other two tools are called once on a small scene and must have removed their own
 * component when the call returns.
 */
using System.Numerics;
using Tillwick.Engine;
using Tillwick.Engine.Physics;
using Tillwick.Engine.Rendering;
using Tillwick.Engine.Terrain;

namespace Tillwick.Game.Tests.Farm;

public class SceneHelperTests
{
    // A 5 × 5 point terrain (4 × 4 grass cells) with three ground textures and two grass kinds.
    private const string TerrainScene = """
        objects:
          - name: Ground
            components:
              - type: Terrain
                Width: 8
                Length: 8
                Resolution: 5
                SplatLayers: [{ Color: "#00ff00" }, { Color: "#885533" }, { Color: "#ffffff" }]
                DetailPrototypes: [{ Density: 3 }, { Density: 1 }]
          - name: Painter
            components: [{ type: GrassPlacer, t: { ref: Ground, component: Terrain } }]
        """;

    /// <summary>
    /// Hands back the host along with the two components; the caller has to dispose it. Since a
    /// deconstruction cannot carry using, each test does so through a separate using declaration.
    /// </summary>
    private static (FarmHost F, Terrain T, GrassPlacer P) LoadTerrain()
    {
        var f = new FarmHost();
        f.Load(TerrainScene);
        f.Step();
        var t = f.Find<Terrain>("Ground");
        // Indexed by row, column and texture. The third texture keeps weight 0, and the weights of
        // a point add up to 1: 0.5 + 0.5 in the west, 0 + 1 in the east.
        var w = new float[5, 5, 3];
        for (int r = 0; r < 5; r++)
            for (int c = 0; c < 5; c++)
            {
                w[r, c, 0] = c < 2 ? 0.5f : 0f;                // texture 0 at half weight on the two western columns
                w[r, c, 1] = c < 2 ? 0.5f : 1f;
            }
        t.SetSplatWeights(w);
        return (f, t, f.Find<GrassPlacer>("Painter"));
    }

    [Theory]
    [InlineData(5, 2)]                                       // 2.5 rounds to the even 2
    [InlineData(7, 4)]                                       // 3.5 rounds to the even 4
    [InlineData(16, 8)]                                      // the most a cell may ask for
    public void Grass_follows_the_weight_of_the_chosen_texture_rounded_half_to_even(int perCell, int expected)
    {
        var (f, t, p) = LoadTerrain();
        using var _ = f;
        p.detailIndexToMassPlace = 1;
        p.splatTextureIndicesToAffect = [0];
        p.detailCountPerDetailPixel = perCell;
        // Read before painting, because the check below only asks that the number has grown.
        int version = t.DetailVersion;
        p.SetTerrainGrass();
        var layer = t.GetDetailLayer(1);
        Assert.True(t.DetailVersion > version);             // the renderer rebuilds the grass it draws
        // The count is the weight times the count per cell: 5 × 0.5 = 2.5 gives 2 and 7 × 0.5 =
        // 3.5 gives 4. The first index is the row, so [3, 1] is still in the western half, while
        // [2, 3] lies in the east where texture 0 has no weight.
        Assert.Equal(expected, layer[0, 0]);
        Assert.Equal(expected, layer[3, 1]);
        Assert.Equal(0, layer[2, 3]);
    }

    [Fact]
    public void Several_textures_add_up_and_an_empty_choice_writes_an_empty_layer()
    {
        var (f, t, p) = LoadTerrain();
        using var _ = f;
        // The detail index is not set in this test, which relies on the placer starting at layer
        // 0.
        p.splatTextureIndicesToAffect = [0, 1];
        p.detailCountPerDetailPixel = 6;
        p.SetTerrainGrass();
        Assert.Equal(6, t.GetDetailLayer(0)[0, 0]);          // 3 + 3
        Assert.Equal(6, t.GetDetailLayer(0)[0, 3]);          // 0 + 6

        // The layer still holds the sixes painted above, so this also shows that painting replaces
        // old counts and does not add to them.
        p.splatTextureIndicesToAffect = [];
        p.SetTerrainGrass();
        Assert.All(t.GetDetailLayer(0).Cast<int>(), n => Assert.Equal(0, n));
    }

    /// <summary>
    /// Each row breaks one rule: detail index 2 with two grass kinds, four chosen textures on a
    /// terrain with three, texture index 3 after a valid 1, and 17 per cell where 16 is the most.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 0 }, 4, GrassPlacer.DetailIndexMessage)]
    [InlineData(0, new[] { 0, 1, 2, 0 }, 4, GrassPlacer.TooManySplatsMessage)]
    [InlineData(0, new[] { 1, 3 }, 4, GrassPlacer.SplatIndexMessage)]
    [InlineData(0, new[] { 0 }, 17, GrassPlacer.CountMessage)]
    public void A_bad_setting_is_logged_and_leaves_the_terrain_alone(int detail, int[] splats, int perCell, string message)
    {
        var (f, t, p) = LoadTerrain();
        using var _ = f;
        // Copied so that the comparison holds even if the terrain hands out its live array.
        var before = (int[,])t.GetDetailLayer(0).Clone();
        p.detailIndexToMassPlace = detail;
        p.splatTextureIndicesToAffect = splats;
        p.detailCountPerDetailPixel = perCell;
        p.SetTerrainGrass();
        Assert.True(f.Warned(message));
        Assert.Equal(before, t.GetDetailLayer(0));
    }

    [Fact]
    public void A_detail_layer_twice_as_fine_as_the_splat_map_reads_each_splat_row_twice()
    {
        var alpha = new float[2, 2, 1];
        alpha[0, 0, 0] = 1f;
        alpha[1, 1, 0] = 0.5f;
        // Cell [r, c] of the 4 × 4 result reads weight [r / 2, c / 2], so each weight fills a 2 ×
        // 2 block: 1 × 4 = 4 in the first and 0.5 × 4 = 2 in the last. Paint needs no scene.
        var d = GrassPlacer.Paint(alpha, 4, [0], 4);
        Assert.Equal(new[,] { { 4, 4, 0, 0 }, { 4, 4, 0, 0 }, { 0, 0, 2, 2 }, { 0, 0, 2, 2 } }, d);
    }

    [Fact]
    public void Resetting_clears_layer_zero_only()
    {
        var (f, t, p) = LoadTerrain();
        using var _ = f;
        p.detailIndexToMassPlace = 1;
        p.splatTextureIndicesToAffect = [1];
        p.detailCountPerDetailPixel = 3;
        p.SetTerrainGrass();
        // Layer 0 has grass from loading, since only layer 1 was painted here; without it the
        // check after the reset would prove nothing.
        Assert.Contains(t.GetDetailLayer(0).Cast<int>(), n => n > 0);
        p.ResetGrass();
        Assert.All(t.GetDetailLayer(0).Cast<int>(), n => Assert.Equal(0, n));
        // The reset ignores the placer's chosen index 1, and this eastern cell keeps its 1 × 3 =
        // 3.
        Assert.Equal(3, t.GetDetailLayer(1)[0, 3]);
    }

    [Fact]
    public void Colliders_are_given_to_bare_meshes_only_and_taken_from_all_and_the_helper_goes()
    {
        using var f = new FarmHost();
        f.Load("""
            objects:
              - name: Shed
                components: [{ type: GenerateColliders }]
                children:
                  - { name: Wall, components: [{ type: MeshRenderer }] }
                  - { name: Door, components: [{ type: MeshRenderer }, { type: BoxCollider }] }
                  - { name: Roof, components: [{ type: MeshRenderer, Mesh: Prism }] }
            """);
        f.Step();
        f.Find<GenerateColliders>("Shed").GanerateColliders();
        Assert.NotNull(f.Object("Shed/Wall").Get<MeshCollider>());
        Assert.NotNull(f.Object("Shed/Roof").Get<MeshCollider>());
        Assert.Null(f.Object("Shed/Door").Get<MeshCollider>());
        Assert.True(f.Logged("Add MeshCollider To Object Named Wall") && f.Logged("Add MeshCollider To Object Named Roof"));
        Assert.False(f.Logged("Add MeshCollider To Object Named Door"));
        Assert.Null(f.Object("Shed").Get<GenerateColliders>());
        f.Step(2);
        Assert.True(PhysicsQuery.Cast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, LayerSet.Everything, out _));

        // The first helper removed itself, so a new one is added. Removal also takes the box the
        // door had from the start, not just the generated mesh colliders.
        f.Object("Shed").Add<GenerateColliders>().RemoveColliders();
        Assert.Empty(f.Object("Shed").GetAllInChildren<ColliderShape>());
        Assert.Null(f.Object("Shed").Get<GenerateColliders>());
    }

    [Fact]
    public void Freezing_a_figure_copies_its_current_pose_to_a_static_mesh_and_leaves_it_as_it_is()
    {
        using var f = new FarmHost();
        f.Load("""
            objects:
              - name: Figure
                position: [3, 0, 0]
                components:
                  - { type: SkinnedMeshRenderer }
                  - { type: SkinMeshToMesh, skinmesh: { ref: Figure, component: SkinnedMeshRenderer } }
                children:
                  - { name: Body, position: [0, 1, 0], components: [{ type: MeshRenderer, Color: "#ff0000" }] }
                  - { name: Arm, position: [1, 1.5, 0], components: [{ type: MeshRenderer }] }
            """);
        f.Step();
        var arm = f.Object("Figure/Arm").Transform;
        // Moves the arm away from its loaded height of 1.5, so a copy of the loaded pose would top
        // out at 2 and not at 3.
        arm.LocalPosition = new Vector3(1, 2.5f, 0);         // mid-animation: the arm is raised
        f.Find<SkinMeshToMesh>("Figure").Convert();

        var copy = Runtime.Current.Scenes.FindPath("SkinMeshToMesh");
        Assert.NotNull(copy);
        Assert.Equal(new Vector3(3, 0, 0), copy!.Transform.Position);
        var mesh = copy.Get<MeshFilter>()!.Mesh!;
        Assert.Same(mesh, copy.Get<MeshRenderer>()!.DrawnMesh);
        var cube = PrimitiveMeshes.Get(MeshKind.Cube);
        // Both parts are default cubes, and the copy joins them without merging any vertices.
        Assert.Equal(2 * cube.VertexCount, mesh.VertexCount);
        // Heights are relative to the copy, which stands where the figure stands: the arm's centre
        // at 2.5 plus half a cube.
        Assert.Equal(2.5f + 0.5f, mesh.Vertices.Max(v => v.Y), 4);        // the raised arm's top
        Assert.Contains(mesh.Colors, c => c.R > 0.99f && c.G < 0.01f);    // the body's red
        Assert.Null(f.Object("Figure").Get<SkinMeshToMesh>());
        Assert.NotNull(f.Object("Figure").Get<SkinnedMeshRenderer>());
        Assert.Equal(new Vector3(1, 2.5f, 0), arm.LocalPosition);
    }
}
