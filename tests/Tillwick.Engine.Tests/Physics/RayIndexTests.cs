using System.Numerics;
using Tillwick.Engine.Hosting;
using Tillwick.Engine.Physics;

namespace Tillwick.Engine.Tests.Physics;

/// <summary>
/// Ray casts through the grid of still colliders give what a walk of the whole collision tree gives, on a small yard:
/// bumpy mesh ground with shared edges, a turned box, a capsule, a trigger, a disabled collider, a falling ball and a
/// still box that has been moved.
/// </summary>
public class RayIndexTests
{
    private static SceneObject Place(string name, Vector3 position, ColliderShape collider, int layer, Quaternion? rotation = null)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        if (rotation is { } r) o.Transform.Rotation = r;
        o.Add(collider);
        return o;
    }

    private static void BuildYard()
    {
        // 12 × 12 cells of 1.5 m, heights from a few waves: neighbouring triangles share edges and corners.
        const int n = 12; const float cell = 1.5f;
        var verts = new List<Vector3>(); var idx = new List<int>();
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
                verts.Add(new Vector3(x * cell, 0.4f * MathF.Sin(x * 0.9f) * MathF.Cos(z * 0.7f) + ((x + z) % 3 == 0 ? 0.2f : 0f), z * cell));
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                idx.AddRange([a, c, b, b, c, d]);
            }
        var mesh = new MeshCollider();
        Place("Ground", new Vector3(-9, 0, -9), mesh, 1);
        mesh.SetTriangles(verts.ToArray(), idx.ToArray());

        Place("Crate", new Vector3(2, 1, 1), new BoxCollider { Size = new Vector3(2, 2, 1) }, 2, Quaternion.CreateFromYawPitchRoll(0.6f, 0.2f, 0f));
        Place("Post", new Vector3(-3, 1.5f, 2), new CapsuleCollider { Radius = 0.4f, Height = 3f }, 2);
        Place("Zone", new Vector3(0, 1, -3), new BoxCollider { Size = new Vector3(3, 2, 3), IsTrigger = true }, 1);
        var off = new BoxCollider { Size = new Vector3(2, 2, 2) };
        Place("Off", new Vector3(-2, 1, -5), off, 2);
        off.Enabled = false;
        Place("Shed", new Vector3(5, 1, -4), new BoxCollider { Size = new Vector3(3, 2, 2) }, 2);

        // A raised deck of many small triangles, off at first: enabling it makes the grid be built again.
        var deckVerts = new List<Vector3>(); var deckIdx = new List<int>();
        for (int z = 0; z <= 12; z++)
            for (int x = 0; x <= 12; x++) deckVerts.Add(new Vector3(x * 0.4f, 0.05f * ((x * 7 + z * 3) % 5), z * 0.4f));
        for (int z = 0; z < 12; z++)
            for (int x = 0; x < 12; x++) { int a = z * 13 + x; deckIdx.AddRange([a, a + 13, a + 1, a + 1, a + 13, a + 14]); }
        var deck = new MeshCollider();
        Place("Deck", new Vector3(-8, 1.2f, 3), deck, 2);
        deck.SetTriangles(deckVerts.ToArray(), deckIdx.ToArray());
        deck.Enabled = false;

        var ball = Place("Ball", new Vector3(-1, 3, 4), new SphereCollider { Radius = 0.6f }, 3);
        ball.Add(new PhysicsBody { Mass = 1f });
    }

    private static void AssertSame(PhysicsWorld world, Vector3 o, Vector3 d, float length, LayerSet mask, bool triggers, bool compareNormals, RayHit[] all, RayHit[] allRef)
    {
        string ray = $"ray {o} → {d} ×{length} mask {mask} triggers {triggers}";
        bool hit = world.Cast(o, d, length, mask, out var h, triggers);
        bool hitRef = world.CastThroughTree(o, d, length, mask, out var r, triggers);
        Assert.True(hit == hitRef, ray);
        if (hit)
        {
            Assert.True(ReferenceEquals(h.Collider, r.Collider), $"{ray}: {h.Collider.SceneObject.Name} vs {r.Collider.SceneObject.Name}");
            Assert.True(h.Distance == r.Distance, $"{ray}: {h.Distance} vs {r.Distance}");
            Assert.True(h.Point == r.Point, ray);
            if (compareNormals) Assert.True(h.Normal == r.Normal, $"{ray}: {h.Normal} vs {r.Normal}");
        }
        int count = world.CastAll(o, d, length, mask, all, triggers);
        int countRef = world.CastAllThroughTree(o, d, length, mask, allRef, triggers);
        Assert.True(count == countRef, $"{ray}: {count} hits vs {countRef}");
        for (int i = 0; i < count; i++)
        {
            Assert.True(ReferenceEquals(all[i].Collider, allRef[i].Collider) && all[i].Distance == allRef[i].Distance, $"{ray}: hit {i}");
            if (compareNormals) Assert.True(all[i].Normal == allRef[i].Normal, $"{ray}: normal {i}");
        }
    }

    [Fact]
    public void Rays_through_the_grid_find_what_the_tree_walk_finds()
    {
        using var host = new HeadlessHost();
        BuildYard();
        host.Step(20); // the ball falls and lands
        var world = host.Runtime.GetSystem<PhysicsWorld>();
        var all = new RayHit[16]; var allRef = new RayHit[16];
        var random = new Random(18);
        LayerSet[] masks = [LayerSet.Everything, LayerSet.OfLayer(1), LayerSet.OfLayer(2) | LayerSet.OfLayer(3), LayerSet.OfLayer(3)];
        float R(float a, float b) => a + (float)random.NextDouble() * (b - a);

        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < 3000; i++)
            {
                var mask = masks[i % masks.Length];
                bool triggers = i % 3 == 0;
                var o = new Vector3(R(-12, 12), R(-1, 5), R(-12, 12));
                switch (i % 5)
                {
                    case 0: // a short probe straight down, as a character's feet cast
                        AssertSame(world, o, -Vector3.UnitY, R(0.2f, 4f), mask, triggers, true, all, allRef);
                        break;
                    case 1: // a short ray about level, as a character looks ahead
                        AssertSame(world, o, new Vector3(R(-1, 1), R(-0.2f, 0.2f), R(-1, 1)), R(0.3f, 3f), mask, triggers, true, all, allRef);
                        break;
                    case 2: // a long ray low over the bumps, meeting the ground and things on it far from where it starts
                        AssertSame(world, o with { Y = R(0f, 1.5f) }, new Vector3(R(-1, 1), R(-0.05f, 0.05f), R(-1, 1)), R(5f, 30f), mask, triggers, true, all, allRef);
                        break;
                    default: // any ray, some across the whole yard and out of it
                        AssertSame(world, o, new Vector3(R(-1, 1), R(-1, 1), R(-1, 1)), R(0.1f, 40f), mask, triggers, true, all, allRef);
                        break;
                }
            }
            // Straight down on the mesh's grid lines and corners, where a ray meets two or more triangles at once:
            // the same collider and distance (which of the touching triangles gives the normal is not fixed).
            for (int z = 0; z <= 12; z++)
                for (int x = 0; x <= 12; x += 3)
                    AssertSame(world, new Vector3(-9 + x * 1.5f, 3f, -9 + z * 1.5f), -Vector3.UnitY, 5f, LayerSet.Everything, false, false, all, allRef);
            // Rays that start inside a box hit it at distance 0 with a zero normal.
            var shed = SceneObject.FindByName("Shed")!.Transform.Position;
            Assert.True(world.Cast(shed, Vector3.UnitX, 1f, LayerSet.Everything, out var inside));
            AssertSame(world, shed, Vector3.UnitX, 1f, LayerSet.Everything, false, true, all, allRef);
            Assert.Equal("Shed", inside.Collider.SceneObject.Name);
            Assert.Equal(0f, inside.Distance);
            Assert.Equal(Vector3.Zero, inside.Normal);

            if (round == 2)
            {
                // Layers changed in play, with nothing attached or moved since the last rays: rays see them at once.
                var ball = SceneObject.FindByName("Ball")!;
                var shed2 = SceneObject.FindByName("Shed")!;
                var above = ball.Transform.Position + new Vector3(0, 3, 0);
                Assert.True(world.Cast(above, -Vector3.UnitY, 5f, LayerSet.OfLayer(3), out var onBall));
                Assert.Equal("Ball", onBall.Collider.SceneObject.Name);
                ball.Layer = 1;
                shed2.Layer = 3;
                Assert.True(world.Cast(above, -Vector3.UnitY, 5f, LayerSet.OfLayer(1), out onBall));
                Assert.Equal("Ball", onBall.Collider.SceneObject.Name);
                Assert.False(world.Cast(above, -Vector3.UnitY, 2.9f, LayerSet.OfLayer(3), out _));
                foreach (var target in new[] { above, shed2.Transform.Position + new Vector3(0.3f, 3, 0.2f) })
                    foreach (var mask in masks) AssertSame(world, target, -Vector3.UnitY, 6f, mask, false, true, all, allRef);
            }
            if (round == 0)
            {
                // Next: the shed is moved (it leaves the grid for the moving list), the trigger is disabled, the
                // disabled box is enabled again (it waits beside the cells), and the ball has rolled on.
                SceneObject.FindByName("Shed")!.Transform.Position = new Vector3(6, 1, 3);
                SceneObject.FindByName("Zone")!.Get<BoxCollider>()!.Enabled = false;
                SceneObject.FindByName("Off")!.Get<BoxCollider>()!.Enabled = true;
            }
            else SceneObject.FindByName("Deck")!.Get<MeshCollider>()!.Enabled = true;
            host.Step(5);
        }
    }

    [Fact]
    public void A_still_collider_moved_between_steps_is_found_where_the_world_has_it()
    {
        using var host = new HeadlessHost();
        var wall = Place("Wall", new Vector3(0, 1, 5), new BoxCollider { Size = new Vector3(4, 2, 0.5f) }, 0);
        host.Step(1);
        var world = host.Runtime.GetSystem<PhysicsWorld>();
        Assert.True(world.Cast(new Vector3(0, 1, 0), Vector3.UnitZ, 10f, LayerSet.Everything, out var before));
        Assert.Equal(4.75f, before.Distance, 4);
        wall.Transform.Position = new Vector3(0, 1, 8);
        Assert.True(world.Cast(new Vector3(0, 1, 0), Vector3.UnitZ, 10f, LayerSet.Everything, out var between));
        Assert.Equal(4.75f, between.Distance, 4); // the world follows at the next step
        host.Step(1);
        Assert.True(world.Cast(new Vector3(0, 1, 0), Vector3.UnitZ, 10f, LayerSet.Everything, out var after));
        Assert.Equal(7.75f, after.Distance, 4);
        Assert.False(world.Cast(new Vector3(0, 1, 0), Vector3.UnitZ, 7.7f, LayerSet.Everything, out _));
    }

    // What happens between a load's preparing of the ray index and the first cast: the cells that cast builds must be
    // those a build from nothing makes, whichever of the prepared colliders are still as they were.
    public static TheoryData<string> ChangesBeforeTheFirstCast => new() { "nothing", "more come", "one comes beyond the ground", "the crate goes", "the ground is remade", "the ground moves" };

    [Theory]
    [MemberData(nameof(ChangesBeforeTheFirstCast))]
    public void The_first_cast_after_a_prepared_index_builds_what_a_build_from_nothing_builds(string change)
    {
        using var host = new HeadlessHost();
        BuildYard();
        var world = host.Runtime.GetSystem<PhysicsWorld>();
        world.Flush();
        world.PrepareRayIndex();
        var crate = SceneObject.FindByName("Crate")!;
        switch (change)
        {
            case "more come":
                Place("Barrel", new Vector3(4, 0.5f, 4), new CapsuleCollider { Radius = 0.3f, Height = 1f }, 2);
                SceneObject.FindByName("Deck")!.Get<MeshCollider>()!.Enabled = true;
                break;
            case "one comes beyond the ground":
                Place("Silo", new Vector3(14, 2, 13), new BoxCollider { Size = new Vector3(2, 4, 2) }, 2);
                break;
            case "the crate goes": crate.Get<BoxCollider>()!.Enabled = false; break;
            case "the ground is remade":
                // As many triangles as before, higher up.
                var verts = new List<Vector3>(); var idx = new List<int>();
                for (int z = 0; z <= 12; z++)
                    for (int x = 0; x <= 12; x++) verts.Add(new Vector3(x * 1.5f, 0.5f + 0.1f * (x % 2), z * 1.5f));
                for (int z = 0; z < 12; z++)
                    for (int x = 0; x < 12; x++) { int a = z * 13 + x; idx.AddRange([a, a + 13, a + 1, a + 1, a + 13, a + 14]); }
                SceneObject.FindByName("Ground")!.Get<MeshCollider>()!.SetTriangles(verts.ToArray(), idx.ToArray());
                break;
            case "the ground moves":
                SceneObject.FindByName("Ground")!.Transform.Position = new Vector3(-9, 0.3f, -9);
                host.Step(1);
                break;
        }
        var all = new RayHit[16]; var allRef = new RayHit[16];
        AssertSame(world, new Vector3(2, 5, 1), -Vector3.UnitY, 10f, LayerSet.Everything, false, true, all, allRef);
        string prepared = world.DescribeRayIndex();
        world.ForgetRayIndex();
        Assert.Equal(world.DescribeRayIndex(), prepared);
        var random = new Random(7);
        float R(float a, float b) => a + (float)random.NextDouble() * (b - a);
        for (int i = 0; i < 400; i++)
            AssertSame(world, new Vector3(R(-12, 12), R(-1, 5), R(-12, 12)), new Vector3(R(-1, 1), R(-1, 1), R(-1, 1)), R(0.1f, 30f),
                LayerSet.Everything, i % 2 == 0, true, all, allRef);
    }
}
