/*
 * Checks that colliders without a physics body, above all terrain ground, give the right ray hits
 * after being loaded, replaced, moved or meshed on a worker. The scene tests start a HeadlessHost,
 * fill it from YAML text or by hand, step it where needed and cast rays straight down, reading
 * counters from the current runtime's PhysicsWorld. The mesh test needs no host: it feeds a small
 * height grid to HeightGridTriangles.Build and compares the result with a separate per-cell
 * calculation. PhysicsWorld.GroundMeshOnWorker is static, so the test that switches it off
 * restores it in a finally block.
 */
using Jitter2.Collision.Shapes;
using System.Numerics;
using Tillwick.Engine.Hosting;
using Tillwick.Engine.Physics;

namespace Tillwick.Engine.Tests.Physics;

public class StaticGroundTests
{
    // A 9×9-sample grid: a level plateau at 2 in the middle, a level floor at 0 and slopes between.
    private static float HeightAt(int x, int z) => Math.Abs(x - 4) <= 2 && Math.Abs(z - 4) <= 2 ? 2f : x == 0 || z == 0 ? 0f : (x + z) * 0.1f;

    private static float[] Grid(out int n)
    {
        n = 9;
        var h = new float[n * n];
        // Rows run along z, so sample (x, z) lies at z * 9 + x; for example (2, 1) is element 11.
        for (int z = 0; z < n; z++) for (int x = 0; x < n; x++) h[z * n + x] = HeightAt(x, z);
        return h;
    }

    /// <summary>
    /// The single region covers the whole terrain with no blend, so the ground is level at the
    /// given height. It reaches 20 units from its position: the default x covers -10 to 10, and x =
    /// 30 covers 30 to 50, which is why the tests probe at 0 and at 40.
    /// </summary>
    private static string Field(float height, float x = -10) => $$"""
        objects:
          - name: Ground
            position: [{{x}}, 0, -10]
            components:
              - { type: Terrain, Width: 20, Length: 20, Resolution: 9, Regions: [ { Min: [-100, -100], Max: [100, 100], Height: {{height}}, Blend: 0 } ] }
              - { type: TerrainCollider }
        """;

    /// <summary>
    /// The ray runs from y = 50 down to y = -50. A miss gives NaN, which equals no expected height,
    /// so missing ground cannot pass for ground at zero.
    /// </summary>
    private static float GroundUnder(float x, float z) =>
        PhysicsQuery.Cast(new Vector3(x, 50, z), -Vector3.UnitY, 100f, LayerSet.Everything, out var hit) ? hit.Point.Y : float.NaN;

    [Fact]
    public void Ground_loaded_again_keeps_its_triangles_and_other_ground_replaces_them()
    {
        using var host = new HeadlessHost();
        // Looks the collider up afresh on each call, because a load may have replaced the scene's
        // objects, and Single also fails if two grounds exist at once. ToArray keeps the earlier
        // set for comparison after later loads.
        RigidBodyShape[] Shapes() => SceneObject.FindAll<TerrainCollider>().Single().Shapes.ToArray();
        host.LoadText(Field(1));
        host.Step(3);
        Assert.Equal(1f, GroundUnder(0, 0), 3);
        var first = Shapes();
        Assert.NotEmpty(first);

        host.LoadText(Field(1)); // the same ground: its triangles are taken over
        // There is no step between the load and this ray, so the ground taken over has to be hit
        // at once.
        Assert.Equal(1f, GroundUnder(0, 0), 3);
        Assert.Equal(first, Shapes());

        host.LoadText(Field(3)); // other heights: built anew, the old ones gone
        host.Step(3);
        Assert.Equal(3f, GroundUnder(0, 0), 3);
        Assert.DoesNotContain(Shapes()[0], first);

        host.LoadText(Field(3, x: 30)); // the same heights elsewhere: built anew there
        Assert.True(float.IsNaN(GroundUnder(0, 0)), "the old ground's place is empty");
        Assert.Equal(3f, GroundUnder(40, 0), 3);

        host.LoadText("objects:\n  - name: Empty\n"); // no ground at all: none is left behind
        host.Step(3);
        Assert.True(float.IsNaN(GroundUnder(40, 0)));
        Assert.Equal(0, Runtime.Current.GetSystem<PhysicsWorld>().ColliderCount);
    }

    [Fact]
    public void Level_cells_merge_into_rectangles_and_every_point_keeps_its_height()
    {
        var heights = Grid(out int n);
        var verts = new List<Vector3>();
        var idx = new List<int>();
        HeightGridTriangles.Build(heights, n, n, 1f, 1f, verts, idx);
        // Unmerged, the 8×8 cells need 128 triangles, so the limit is 108. Merging the plateau's
        // 32 triangles into 2 leaves 98, which passes even if nothing else merges.
        Assert.True(idx.Count / 3 < (n - 1) * (n - 1) * 2 - 20, $"{idx.Count / 3} triangles"); // the 4×4 plateau alone saves 30

        // Each cell's surface is unchanged: the height at sample points inside it equals the per-cell triangulation's.
        var rng = new Random(7);
        // The fixed seed repeats the same 400 points on every run, so a failure can be reproduced
        // from the coordinates in its message.
        for (int k = 0; k < 400; k++)
        {
            float px = (float)rng.NextDouble() * (n - 1), pz = (float)rng.NextDouble() * (n - 1);
            Assert.True(HeightOn(verts, idx, px, pz, out float merged), $"no triangle under ({px}, {pz})");
            Assert.Equal(CellHeight(px, pz), merged, 4);
        }
    }

    // The per-cell triangulation (diagonal from (x+1, z) to (x, z+1)), as the collider had before merging.
    private static float CellHeight(float px, float pz)
    {
        // Clamping to 7 keeps x + 1 and z + 1 within the nine samples, even if a coordinate rounds
        // up to exactly 8.
        int x = Math.Min((int)px, 7), z = Math.Min((int)pz, 7);
        float u = px - x, v = pz - z;
        float a = HeightAt(x, z), b = HeightAt(x + 1, z), c = HeightAt(x, z + 1), d = HeightAt(x + 1, z + 1);
        // Points with u + v up to 1 lie in the triangle a, b, c, the others in d, c, b, each
        // interpolated from its own corner. At (1.25, 1.5) the heights are a = 0.2 and b = c =
        // 0.3, giving 0.2 + 0.1 * 0.25 + 0.1 * 0.5 = 0.275. At (1.75, 1.5) the plateau corner d =
        // 2 takes part: 2 - 1.7 * 0.25 - 1.7 * 0.5 = 0.725.
        return u + v <= 1f ? a + (b - a) * u + (c - a) * v : d + (c - d) * (1f - u) + (b - d) * (1f - v);
    }

    /// <summary>
    /// Searches the triangles in order for the first one that covers the point when seen from
    /// above, and interpolates its height there. It returns false, with h at 0, when none does,
    /// which the caller reports as a hole in the mesh.
    /// </summary>
    private static bool HeightOn(List<Vector3> verts, List<int> idx, float px, float pz, out float h)
    {
        for (int i = 0; i < idx.Count; i += 3)
        {
            Vector3 a = verts[idx[i]], b = verts[idx[i + 1]], c = verts[idx[i + 2]];
            // l1, l2 and l3 are the point's barycentric weights in the XZ plane: they sum to 1,
            // and none is negative inside the triangle.
            float det = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
            float l1 = ((b.Z - c.Z) * (px - c.X) + (c.X - b.X) * (pz - c.Z)) / det;
            float l2 = ((c.Z - a.Z) * (px - c.X) + (a.X - c.X) * (pz - c.Z)) / det;
            float l3 = 1f - l1 - l2;
            // The small tolerance keeps a point on a shared edge from being rejected by both
            // neighbours through rounding.
            if (l1 < -1e-5f || l2 < -1e-5f || l3 < -1e-5f) continue;
            h = l1 * a.Y + l2 * b.Y + l3 * c.Y;
            return true;
        }
        h = 0;
        return false;
    }

    [Fact]
    public void A_static_collider_moved_for_the_first_time_is_found_where_it_went_and_not_where_it_was()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        var ground = new SceneObject("Ground");
        ground.Add(new BoxCollider { Size = new Vector3(10, 1, 10) });
        var hinge = new SceneObject("Hinge");
        var door = new SceneObject("Door");
        door.Transform.SetParent(hinge.Transform);
        // The hinge is still at the origin and Position is in world space, so the door stands at x
        // = 20, well clear of the ground box, which ends at x = 5.
        door.Transform.Position = new Vector3(20, 0, 0);
        door.Add(new BoxCollider { Size = Vector3.One });
        host.Step(2);
        Assert.True(PhysicsQuery.Cast(new Vector3(20, 5, 0), -Vector3.UnitY, 10f, LayerSet.Everything, out var hit));
        Assert.Equal("Door", hit.Collider!.SceneObject.Name);

        // Moved by itself, then by its parent, then by itself again, with steps between where nothing moves.
        for (int i = 1; i <= 3; i++)
        {
            // The door goes to 25 by itself, to 30 through its parent, then to 35 by itself. Only
            // the hinge is written in the second round, so the collider must follow a change made
            // above it in the hierarchy.
            if (i == 2) hinge.Transform.Position += new Vector3(5, 0, 0);
            else door.Transform.Position = new Vector3(20 + 5 * i, 0, 0);
            host.Step(3);
            Assert.True(PhysicsQuery.Cast(new Vector3(20 + 5 * i, 5, 0), -Vector3.UnitY, 10f, LayerSet.Everything, out hit));
            Assert.Equal("Door", hit.Collider!.SceneObject.Name);
            // The door is one unit wide and moves by five, so a hit at the previous place could
            // only come from a stale entry.
            Assert.False(PhysicsQuery.Cast(new Vector3(20 + 5 * (i - 1), 5, 0), -Vector3.UnitY, 10f, LayerSet.Everything, out _));
        }
        // The ground never moved, and the door's moves must not have disturbed it.
        Assert.True(PhysicsQuery.Cast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, LayerSet.Everything, out hit));
        Assert.Equal("Ground", hit.Collider!.SceneObject.Name);
    }

    /// <summary>
    /// The fixed seed gives the same hills on every load, which the comparison between two runs
    /// depends on.
    /// </summary>
    private const string HillsWithStones = """
        objects:
          - name: Ground
            position: [-20, 0, -20]
            components:
              - { type: Terrain, Width: 40, Length: 40, Resolution: 33, Seed: 5, NoiseAmplitude: 3, NoiseScale: 8, EdgeRise: 4, EdgeWidth: 6,
                  Regions: [ { Min: [-6, -6], Max: [6, 6], Height: 1, Blend: 3 } ] }
              - { type: TerrainCollider }
          - name: Ball
            position: [7, 8, 3]
            components:
              - { type: PhysicsBody, Mass: 2 }
              - { type: SphereCollider, Radius: 0.5 }
          - name: Crate
            position: [-9, 9, -4]
            rotation: [10, 30, 5]
            components:
              - { type: PhysicsBody, Mass: 5 }
              - { type: BoxCollider, Size: [1, 0.8, 1.4] }
        """;

    /// <summary>Ray hits over the ground and the poses of two bodies rolling and sliding down its slopes, frame by frame.</summary>
    private static List<string> Run(HeadlessHost host)
    {
        // The rays are cast before any step, so they hit the ground exactly as loading left it;
        // the 150 steps then test contacts. Every result becomes a line of text, so two runs can
        // be compared as plain lists.
        host.LoadText(HillsWithStones);
        var seen = new List<string>();
        for (float x = -19.5f; x < 20; x += 1.3f)
            for (float z = -19.5f; z < 20; z += 1.7f)
                seen.Add(PhysicsQuery.Cast(new Vector3(x, 50, z), -Vector3.UnitY, 100f, LayerSet.Everything, out var hit)
                    ? $"ray {x} {z}: {hit.Point} {hit.Normal} {hit.Collider!.SceneObject.Name}" : $"ray {x} {z}: none");
        var ball = SceneObject.FindByName("Ball")!.Transform;
        var crate = SceneObject.FindByName("Crate")!.Transform;
        for (int f = 0; f < 150; f++)
        {
            host.Step();
            seen.Add($"{f}: {ball.Position} {ball.Rotation} {crate.Position} {crate.Rotation}");
        }
        return seen;
    }

    [Fact]
    public void Ground_mesh_built_on_the_worker_gives_the_same_hits_and_contacts_as_one_built_when_attached()
    {
        List<string> inPlace;
        // The switch must be set before Run loads the scene, because loading is when the ground's
        // mesh is made.
        PhysicsWorld.GroundMeshOnWorker = false;
        try
        {
            using var host = new HeadlessHost(frameSeconds: 0.02f);
            inPlace = Run(host);
            Assert.Equal(0, Runtime.Current.GetSystem<PhysicsWorld>().GroundMeshesFromWorker);
        }
        finally { PhysicsWorld.GroundMeshOnWorker = true; }

        using (var host = new HeadlessHost(frameSeconds: 0.02f))
        {
            var onWorker = Run(host);
            // Without this count the comparison could pass with both meshes built in place.
            Assert.Equal(1, Runtime.Current.GetSystem<PhysicsWorld>().GroundMeshesFromWorker);
            Assert.Equal(inPlace, onWorker);
        }
        // Two lists made up of misses would also be equal, so at least one ray has to have hit the
        // ground.
        Assert.Contains(inPlace, l => l.StartsWith("ray") && l.EndsWith("Ground"));
        Assert.NotEqual(inPlace[^1], inPlace[^100]); // the bodies did move on the ground
    }

    [Fact]
    public void Ground_whose_heights_change_before_it_is_attached_is_built_from_the_new_heights()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(-20, 0, -20);
        var terrain = (Terrain.Terrain)ground.Add(new Terrain.Terrain { Width = 40, Length = 40, Resolution = 33, Seed = 5, NoiseAmplitude = 3, NoiseScale = 8 });
        ground.Add(new TerrainCollider()); // its mesh starts on the worker from the heights as they are now
        var h = terrain.Heights;
        // The heights rise by 0.1 per column, from 2.5 to 5.7, so a mesh from the old noise or
        // with its axes swapped would give different heights at the probed points.
        for (int r = 0; r < h.GetLength(0); r++) for (int c = 0; c < h.GetLength(1); c++) h[r, c] = 2.5f + 0.1f * c;
        terrain.MarkChanged();
        host.Step();
        // Zero shows that the mesh started from the old heights was not used.
        Assert.Equal(0, Runtime.Current.GetSystem<PhysicsWorld>().GroundMeshesFromWorker);
        foreach (var (x, z) in new[] { (-15f, -3f), (0.3f, 0.3f), (12f, 17f) })
            Assert.Equal(terrain.GetHeight(x, z), GroundUnder(x, z), 3);
    }

    [Fact]
    public void A_loaded_scene_has_its_ground_in_the_physics_tree_before_its_first_frame()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        host.LoadText(HillsWithStones);
        var ground = SceneObject.FindAll<TerrainCollider>().Single();
        var world = Runtime.Current.GetSystem<PhysicsWorld>();
        Assert.True(ground.Attached);
        // Assert.All passes on an empty list, so the shapes must be shown to exist before their
        // tree entries are checked.
        Assert.NotEmpty(ground.Shapes);
        Assert.All(ground.Shapes, s => Assert.True(world.Native.DynamicTree.Proxies.Contains(s)));
        Assert.Equal(1, world.GroundMeshesFromWorker);
        Assert.All(SceneObject.FindAll<SphereCollider>(), c => Assert.False(c.Attached)); // the rest waits for the first step
    }
}
