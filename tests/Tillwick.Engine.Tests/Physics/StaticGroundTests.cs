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
        for (int z = 0; z < n; z++) for (int x = 0; x < n; x++) h[z * n + x] = HeightAt(x, z);
        return h;
    }

    private static string Field(float height, float x = -10) => $$"""
        objects:
          - name: Ground
            position: [{{x}}, 0, -10]
            components:
              - { type: Terrain, Width: 20, Length: 20, Resolution: 9, Regions: [ { Min: [-100, -100], Max: [100, 100], Height: {{height}}, Blend: 0 } ] }
              - { type: TerrainCollider }
        """;

    private static float GroundUnder(float x, float z) =>
        PhysicsQuery.Cast(new Vector3(x, 50, z), -Vector3.UnitY, 100f, LayerSet.Everything, out var hit) ? hit.Point.Y : float.NaN;

    [Fact]
    public void Ground_loaded_again_keeps_its_triangles_and_other_ground_replaces_them()
    {
        using var host = new HeadlessHost();
        RigidBodyShape[] Shapes() => SceneObject.FindAll<TerrainCollider>().Single().Shapes.ToArray();
        host.LoadText(Field(1));
        host.Step(3);
        Assert.Equal(1f, GroundUnder(0, 0), 3);
        var first = Shapes();
        Assert.NotEmpty(first);

        host.LoadText(Field(1)); // the same ground: its triangles are taken over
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
        Assert.True(idx.Count / 3 < (n - 1) * (n - 1) * 2 - 20, $"{idx.Count / 3} triangles"); // the 4×4 plateau alone saves 30

        // Each cell's surface is unchanged: the height at sample points inside it equals the per-cell triangulation's.
        var rng = new Random(7);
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
        int x = Math.Min((int)px, 7), z = Math.Min((int)pz, 7);
        float u = px - x, v = pz - z;
        float a = HeightAt(x, z), b = HeightAt(x + 1, z), c = HeightAt(x, z + 1), d = HeightAt(x + 1, z + 1);
        return u + v <= 1f ? a + (b - a) * u + (c - a) * v : d + (c - d) * (1f - u) + (b - d) * (1f - v);
    }

    private static bool HeightOn(List<Vector3> verts, List<int> idx, float px, float pz, out float h)
    {
        for (int i = 0; i < idx.Count; i += 3)
        {
            Vector3 a = verts[idx[i]], b = verts[idx[i + 1]], c = verts[idx[i + 2]];
            float det = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
            float l1 = ((b.Z - c.Z) * (px - c.X) + (c.X - b.X) * (pz - c.Z)) / det;
            float l2 = ((c.Z - a.Z) * (px - c.X) + (a.X - c.X) * (pz - c.Z)) / det;
            float l3 = 1f - l1 - l2;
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
        var door = new SceneObject("Door");
        door.Transform.Position = new Vector3(20, 0, 0);
        door.Add(new BoxCollider { Size = Vector3.One });
        host.Step(2);
        Assert.True(PhysicsQuery.Cast(new Vector3(20, 5, 0), -Vector3.UnitY, 10f, LayerSet.Everything, out var hit));
        Assert.Equal("Door", hit.Collider!.SceneObject.Name);

        for (int i = 1; i <= 3; i++)
        {
            door.Transform.Position = new Vector3(20 + 5 * i, 0, 0);
            host.Step();
            Assert.True(PhysicsQuery.Cast(new Vector3(20 + 5 * i, 5, 0), -Vector3.UnitY, 10f, LayerSet.Everything, out hit));
            Assert.Equal("Door", hit.Collider!.SceneObject.Name);
            Assert.False(PhysicsQuery.Cast(new Vector3(20 + 5 * (i - 1), 5, 0), -Vector3.UnitY, 10f, LayerSet.Everything, out _));
        }
        Assert.True(PhysicsQuery.Cast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, LayerSet.Everything, out hit));
        Assert.Equal("Ground", hit.Collider!.SceneObject.Name);
    }
}
