/*
 * Runs the physics layer in headless hosts and checks ray casts and overlaps, moving and sleeping
 * bodies, trigger reports and memory use. Box and Ball build the objects: a Box has only a
 * collider and is static unless a test adds a PhysicsBody, while a Ball has a body from the start.
 * Tests change objects between steps and look at the result after stepping. Those that demand no
 * allocation run the measured work once beforehand or step the world first, then compare the
 * current thread's allocation counter before and after.
 */
using System.Numerics;
using Tillwick.Engine.Content;
using Tillwick.Engine.Hosting;
using Tillwick.Engine.Physics;

namespace Tillwick.Engine.Tests.Physics;

/// <summary>Counts the trigger reports it receives, as "entered:Other" / "left:Other".</summary>
public class TriggerRecorder : Behaviour
{
    /// <summary>
    /// Entries build strings and make the list grow, so tests that measure allocation use
    /// TriggerCounter instead.
    /// </summary>
    public readonly List<string> Calls = new();
    protected internal override void OnTriggerEntered(Component other) => Calls.Add("entered:" + other.SceneObject.Name);
    protected internal override void OnTriggerLeft(Component other) => Calls.Add("left:" + other.SceneObject.Name);
}

/// <summary>Writes the trigger reports of every object it is on into one shared list, as "Zone<Visitor".</summary>
public class SharedTriggerLog : Behaviour
{
    /// <summary>
    /// Can be set from outside so that several zones write into one list, which makes the order of
    /// reports across zones visible.
    /// </summary>
    public List<string> Calls = new();
    protected internal override void OnTriggerEntered(Component other) => Calls.Add(SceneObject.Name + "<" + other.SceneObject.Name);
}

/// <summary>Counts the pairs it enters, without making anything.</summary>
public class TriggerCounter : Behaviour
{
    /// <summary>
    /// Plain numbers, so a handler called inside a measured stretch adds nothing to the allocation
    /// count.
    /// </summary>
    public int Entered, Left;
    protected internal override void OnTriggerEntered(Component other) => Entered++;
    protected internal override void OnTriggerLeft(Component other) => Left++;
}

public class PhysicsTests
{
    private readonly int Ground, Obstacle;

    public PhysicsTests()
    {
        // Other tests point the content folder elsewhere; the layer names come from the real one.
        RealContent.Use();
        // Looked up after the real content is in use, for each test case anew, as xUnit makes a
        // new instance for each.
        Ground = Layers.NameToLayer("Ground");
        Obstacle = Layers.NameToLayer("Obstacle");
    }

    /// <summary>
    /// The position is the centre of the box, so its top is at y plus half the height. Size and
    /// trigger flag are set before the collider is added, and no body is added, which makes the
    /// object static.
    /// </summary>
    private static SceneObject Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var box = new BoxCollider { Size = size, IsTrigger = trigger };
        o.Add(box);
        return o;
    }

    private static SceneObject Ball(string name, Vector3 position, float radius = 0.5f, bool kinematic = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        // The body is added before the collider. Mass is 2, and a kinematic ball moves only when a
        // test moves it.
        o.Add(new PhysicsBody { IsKinematic = kinematic, Mass = 2f });
        o.Add(new SphereCollider { Radius = radius });
        return o;
    }

    [Theory]
    [InlineData("ground only: the trigger above it is ignored", "Ground", false, "Floor", 10f)]
    [InlineData("asked to include triggers: the trigger volume is hit first", "Ground", true, "Zone", 7f)]
    [InlineData("obstacle layer only: the ray passes the ground", "Obstacle", false, "Rock", 12f)]
    [InlineData("both layers: the nearest solid one", "Ground,Obstacle", false, "Floor", 10f)]
    public void Ray_cast_hits_the_nearest_collider_in_the_mask(string why, string mask, bool triggers, string expected, float distance)
    {
        using var host = new HeadlessHost();
        // The ray starts at y = 10, so each distance follows from the top of the box: the floor's
        // at 0 gives 10, the zone's at 3 gives 7, the rock's at -2 gives 12.
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), Ground);
        Box("Zone", new Vector3(0, 2, 0), new Vector3(2, 2, 2), Ground, trigger: true);
        Box("Rock", new Vector3(0, -2.5f, 0), new Vector3(2, 1, 2), Obstacle);

        bool hit = PhysicsQuery.Cast(new Vector3(0, 10, 0), -Vector3.UnitY, 50f, LayerSet.Of(mask.Split(',')), out var h, triggers);

        Assert.True(hit, why);
        Assert.Equal(expected, h.Collider.SceneObject.Name);
        Assert.Equal(distance, h.Distance, 3);
        // Straight down, the height of the hit is 10 minus the distance, for example 3 on top of
        // the zone. The normal points up, as the ray meets a top face.
        Assert.Equal(10f - distance, h.Point.Y, 3);
        Assert.Equal(1f, h.Normal.Y, 3);
        // The boxes have no PhysicsBody, so a hit names a collider but no body.
        Assert.Null(h.Body);
    }

    [Fact]
    public void Ray_cast_misses_beyond_its_length_and_all_hits_come_nearest_first()
    {
        using var host = new HeadlessHost();
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), Ground);
        Box("Rock", new Vector3(0, -2.5f, 0), new Vector3(2, 1, 2), Obstacle);
        Box("Zone", new Vector3(0, 2, 0), new Vector3(2, 2, 2), Ground, trigger: true);

        // The floor is exactly 10 m below the start, so a length of 9.9 just fails to reach it.
        Assert.False(PhysicsQuery.Cast(new Vector3(0, 10, 0), -Vector3.UnitY, 9.9f, LayerSet.Everything, out _));
        var hits = new RayHit[8];
        // The buffer has room for eight hits and the returned count says how many were written, so
        // only the first n are read.
        int n = PhysicsQuery.CastAll(new Vector3(0, 10, 0), -Vector3.UnitY, 50f, LayerSet.Everything, hits);
        Assert.Equal(["Floor", "Rock"], hits.Take(n).Select(x => x.Collider.SceneObject.Name));
        Assert.Equal(3, PhysicsQuery.CastAll(new Vector3(0, 10, 0), -Vector3.UnitY, 50f, LayerSet.Everything, hits, includeTriggers: true));
        // With triggers included the zone, 7 m away, has to move in front of the floor at 10 m and
        // the rock at 12 m, not be added at the end.
        Assert.Equal("Zone", hits[0].Collider.SceneObject.Name);
    }

    [Fact]
    public void Terrain_and_mesh_colliders_are_hit_on_their_surface()
    {
        using var host = new HeadlessHost();
        var ground = new SceneObject("Ground") { Layer = Ground };
        // 20 m over 20 cells gives a grid of 1 m, so whole coordinates fall on its lines. The
        // surface rises 0.1 m for each metre in X, which gives 0.5 at x = 5 and 0.7 at x = 7.
        ground.Add(new TerrainCollider { Size = new Vector3(20, 0, 20), Cells = 20, HeightFunction = (x, z) => 0.1f * x });
        var ramp = new SceneObject("Ramp");
        ramp.Transform.Position = new Vector3(50, 0, 0);
        var mesh = ramp.Add<MeshCollider>();
        // One flat triangle at y = 3. The ray at world x = 49.5 and z = -0.5 is at (-0.5, -0.5) in
        // the object's own space, inside the triangle, so the hit also proves that the object's
        // position is applied.
        mesh.SetTriangles([new(-1, 3, -1), new(-1, 3, 1), new(1, 3, -1)], [0, 1, 2]);

        // Through a grid vertex and along a grid edge: shared edges must not let the ray through.
        Assert.True(PhysicsQuery.Cast(new Vector3(5, 10, 5), -Vector3.UnitY, 20f, LayerSet.Of("Ground"), out var t));
        Assert.Equal(0.5f, t.Point.Y, 3);
        Assert.True(PhysicsQuery.Cast(new Vector3(7, 10, 5.5f), -Vector3.UnitY, 20f, LayerSet.Of("Ground"), out t));
        Assert.Equal(0.7f, t.Point.Y, 3);
        Assert.True(t.Normal.Y > 0.99f);
        Assert.True(PhysicsQuery.Cast(new Vector3(49.5f, 10, -0.5f), -Vector3.UnitY, 20f, LayerSet.Everything, out var m));
        Assert.Equal("Ramp", m.Collider.SceneObject.Name);
        Assert.Equal(3f, m.Point.Y, 3);
    }

    [Fact]
    public void A_falling_body_comes_to_rest_on_the_ground_and_sleeps()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), Ground);
        var ball = Ball("Ball", new Vector3(0, 3, 0));
        var body = ball.Get<PhysicsBody>()!;

        // 20 steps of 0.02 s are 0.4 s of falling, long enough to see speed and movement but not
        // yet the rest.
        host.Step(20);
        Assert.True(body.Velocity.Y < -1f, "falls under gravity");
        Assert.True(ball.Transform.Position.Y < 3f);
        Assert.True(host.StepUntil(() => body.IsSleeping, 400), "goes to sleep at rest");
        // The floor's top is at 0 and the radius is 0.5. One decimal of precision leaves room for
        // the slight sinking of a resting contact.
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
        // Writing a velocity has to wake the body at once, without a step in between.
        body.Velocity = new Vector3(1, 0, 0);
        Assert.False(body.IsSleeping);
    }

    [Fact]
    public void Two_shapes_meeting_deeply_in_play_find_the_collision_buffers_made()
    {
        // Jitter2 keeps them per thread: a fresh thread, as the game's main thread at its first step.
        long allocated = -1;
        var thread = new Thread(() =>
        {
            using var host = new HeadlessHost(frameSeconds: 0.02f);
            Box("Crate", new Vector3(0, 5, 0), Vector3.One).Add(new PhysicsBody());
            // This first step of a world on the new thread is what has to get the buffers made;
            // the measured call after it must find them ready.
            host.Step();
            // Cubes with sides of 1 and 2 m. Their half sides add up to 1.5 m and the largest
            // offset is 0.4 m, so even the shallowest overlap is 1.1 m, a deep case for the narrow
            // phase.
            var a = new Jitter2.Collision.Shapes.BoxShape(1f);
            var b = new Jitter2.Collision.Shapes.BoxShape(2f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Jitter2.Collision.NarrowPhase.MprEpa(a, b, Jitter2.LinearMath.JQuaternion.Identity, Jitter2.LinearMath.JQuaternion.Identity,
                Jitter2.LinearMath.JVector.Zero, new Jitter2.LinearMath.JVector(0.4f, 0.1f, 0.2f), out _, out _, out _, out float depth);
            // The counter belongs to the current thread, so both readings are taken on it. The
            // difference is stored before the assertion, which might allocate itself.
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(depth > 0.5f);
        });
        thread.Start();
        // The result is read only after the thread has ended, so no further synchronising is
        // needed.
        thread.Join();
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Contacts_made_and_broken_islands_joined_and_split_and_sleep_allocate_nothing_in_play()
    {
        // On a fresh thread, as the game's main thread: everything Jitter2 makes the first time it needs it (statics that
        // fall asleep together, the first contacts, islands joined and split) is made at the first step of each world.
        // The second round, with a world of its own, is measured: the first also runs each path once on the thread.
        long allocated = -1;
        // An exception that escapes a plain thread ends the whole process instead of failing the
        // test. Problems are therefore kept as text here and asserted on the test's own thread
        // after the join.
        string? failure = null;
        var thread = new Thread(() =>
        {
            for (int round = 0; round < 2; round++)
            try
            {
                using var host = new HeadlessHost(frameSeconds: 0.02f);
                Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), Ground);
                // Twelve posts to a row: the remainder gives x and the whole quotient gives z, so
                // post 13 stands at (-14, -14). All of them are static and stay away from the two
                // crates.
                for (int i = 0; i < 120; i++) Box("Post" + i, new Vector3(-15f + i % 12, 0.5f, -15f + i / 12), new Vector3(0.3f, 1f, 0.3f));
                var zone = Box("Zone", new Vector3(2.5f, 0.5f, 0), new Vector3(2, 2, 2), trigger: true);
                var entered = zone.Add<TriggerCounter>();
                // A starts 0.1 m above the floor, and B's underside at 2.5 is well above A's top
                // at 1.1. Neither has landed when the measurement begins after two steps, so the
                // contacts are made inside it.
                var a = Box("A", new Vector3(0, 0.6f, 0), Vector3.One).Add<PhysicsBody>();
                var b = Box("B", new Vector3(0, 3, 0), Vector3.One).Add<PhysicsBody>();
                host.Step(2);
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.Step(100);                                     // A lands, B lands on A
                b.Velocity = new Vector3(5, 1, 0);                  // slides off A, into the zone
                host.Step(500);                                     // and everything comes to rest and sleeps
                // Taken before the checks below, whose messages would allocate. The second round
                // overwrites the first one's number, while a failure from either round is kept.
                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                // Zero bytes mean something only if the events took place: both crates must have
                // gone to sleep and the zone must have been entered.
                if (!a.IsSleeping || !b.IsSleeping) failure = "the crates did not fall asleep";
                if (entered.Entered == 0) failure = $"crate B never reached the zone: {b.Transform.Position}";
            }
            catch (Exception e) { failure = e.ToString(); }
        });
        thread.Start();
        thread.Join();
        Assert.Null(failure);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_trigger_zone_switched_on_in_play_allocates_nothing_in_its_enable()
    {
        // Level scripts and buttons switch zones on mid-level; the second switch-on is measured (the first runs each path once).
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        var zone = Box("Zone", new Vector3(0, 0.5f, 0), new Vector3(2, 2, 2), trigger: true);
        host.Step(2);
        long allocated = -1;
        for (int round = 0; round < 2; round++)
        {
            zone.SetActive(false);
            host.Step();
            long before = GC.GetAllocatedBytesForCurrentThread();
            zone.SetActive(true);
            // Only the switch-on itself lies between the two readings; the steps are outside. The
            // second round replaces the first one's result.
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            host.Step();
        }
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_static_trigger_switched_off_and_on_again_allocates_nothing_and_is_met_only_while_on_where_it_is()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), Ground);
        var zone = Box("Zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var counter = zone.Add<TriggerCounter>();
        var box = zone.Get<BoxCollider>()!;
        Ball("Ball", new Vector3(0, 0.5f, 0));
        // Triggers are included and the collider is compared, so a ray that passes a switched-off
        // zone and hits the ball or the floor counts as a miss.
        bool Hit(float x) => PhysicsQuery.Cast(new Vector3(x, 5, 0), -Vector3.UnitY, 10f, LayerSet.Everything, out var h, includeTriggers: true) &&
                             h.Collider == box;
        host.Step(5);
        // The ball starts inside the zone, which covers y = 0 to 2, so one entry is reported
        // before anything is switched.
        Assert.Equal((1, 0), (counter.Entered, counter.Left));
        // The first round may make what the switch needs; the second is measured.
        long allocated = 0;
        for (int round = 0; round < 2; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            box.Enabled = false;
            host.Step(2);
            bool hitWhileOff = Hit(0);
            box.Enabled = true;
            host.Step(2);
            bool hitWhenOn = Hit(0);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.False(hitWhileOff);
            Assert.True(hitWhenOn);
            // Each switch-off adds one leave and each switch-on one entry: (2, 1) after the first
            // round and (3, 2) after the second. The checks come after the reading, so they do not
            // count as allocation.
            Assert.Equal((2 + round, 1 + round), (counter.Entered, counter.Left));
        }
        Assert.Equal(0, allocated);

        // Moved while off, it is met where it is now, and no longer where it was; resized, it is built again.
        box.Enabled = false;
        // At x = 6 the zone covers 5 to 7 and no longer holds the ball at x = 0. Switching it off
        // gives the third leave, and no new entry follows.
        zone.Transform.Position = new Vector3(6, 1, 0);
        host.Step();
        box.Enabled = true;
        host.Step(2);
        Assert.True(Hit(6));
        Assert.False(Hit(0));
        Assert.Equal((3, 3), (counter.Entered, counter.Left));
        box.Enabled = false;
        // A width of 16 m round x = 6 reaches from -2 to 14 and takes in the ball again, which
        // brings the fourth entry.
        box.Size = new Vector3(16, 2, 2);
        box.Enabled = true;
        host.Step(2);
        Assert.True(Hit(0));
        Assert.Equal((4, 3), (counter.Entered, counter.Left));
    }

    [Fact]
    public void A_body_switched_off_and_on_again_moves_as_a_new_one_and_makes_nothing()
    {
        // The farmer's whole object goes off for a cutscene and comes back elsewhere. A crate falls, lands, is switched
        // off and on twice; after the second switch-off it comes back above a ramp, or a new crate like it comes to
        // life there instead. Both must move alike to the last bit, and the second switch-off and on must make nothing.
        List<(Vector3, Quaternion, Vector3, bool)> Run(bool again, out long allocated)
        {
            var trail = new List<(Vector3, Quaternion, Vector3, bool)>();
            using var host = new HeadlessHost(frameSeconds: 0.02f);
            Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), Ground);
            var ramp = Box("Ramp", new Vector3(6, 0, 0), new Vector3(4, 1, 4));
            // 0.4 radians tilt the ramp up towards +X. Its slope of about 0.42 is far above the
            // crate's friction of 0.05, so the crate slides towards -X.
            ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
            PhysicsBody Crate()
            {
                var body = Box("Crate", new Vector3(0, 2, 0), Vector3.One).Add<PhysicsBody>();
                body.Mass = 3f;
                body.Friction = 0.05f;
                return body;
            }
            var crate = Crate();
            host.Step(80);                                   // landed and asleep
            crate.SceneObject.SetActive(false);
            host.Step(3);
            crate.SceneObject.SetActive(true);
            host.Step(80);
            long start = GC.GetAllocatedBytesForCurrentThread();
            crate.SceneObject.SetActive(false);
            host.Step(3);
            // The two runs differ only here. Both crates are placed before the next step, so the
            // new one's starting place at (0, 2, 0) never enters the simulation.
            var back = again ? crate : Crate();
            back.Transform.SetPositionAndRotation(new Vector3(6.2f, 3f, 0.1f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f));
            back.SceneObject.SetActive(true);
            // Read before the trail is recorded, as the list grows. In the run with a new crate
            // the number includes making it, so the caller discards it.
            allocated = GC.GetAllocatedBytesForCurrentThread() - start;
            for (int i = 0; i < 150; i++)
            {
                host.Step();
                trail.Add((back.Transform.Position, back.Transform.Rotation, back.Velocity, back.IsSleeping));
            }
            return trail;
        }
        var kept = Run(again: true, out long allocated);
        var fresh = Run(again: false, out _);
        // The crate starts at x = 6.2. Ending below 4 shows that it really slid; two crates lying
        // still would be equal as well.
        Assert.True(kept[^1].Item1.X < 4f, $"the crate should slide down the ramp: {kept[^1].Item1}");
        // Compares all 150 steps exactly, position, rotation, velocity and sleep state, so
        // anything left over from the crate's earlier life would show.
        Assert.Equal(fresh, kept);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_body_destroyed_while_switched_off_leaves_the_world()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        var world = host.Runtime.GetSystem<PhysicsWorld>();
        var ball = Ball("Ball", new Vector3(0, 3, 0));
        host.Step(2);
        // Counted while the ball is simulated. The later counts are compared with this one, so it
        // does not matter what other bodies the world holds.
        int bodies = world.Native.RigidBodies.Count;
        ball.SetActive(false);
        host.Step();
        Assert.Equal(bodies, world.Native.RigidBodies.Count);   // kept for its next switch-on
        // Destroyed while inactive: the body kept for a switch-on has to be given up now, and the
        // count is read after one more step.
        SceneObject.Destroy(ball);
        host.Step();
        Assert.Equal(bodies - 1, world.Native.RigidBodies.Count);
    }

    [Fact]
    public void The_scene_stepped_ahead_to_have_the_contact_solver_compiled_runs_to_its_end()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        Ball("Ball", new Vector3(0, 3, 0));   // a world, which starts it once per process
        host.Step();
        // The work goes on in the background, so the test polls for up to 30 s. If an earlier test
        // in the same process already had it finished, the loop ends at once.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!JitterWarmUp.Compiled && waited.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(10);
        Assert.True(JitterWarmUp.Compiled);
        Assert.Null(JitterWarmUp.ScenarioFailure);
    }

    [Fact]
    public void Still_colliders_standing_on_each_other_make_no_pairs_but_a_body_among_them_meets_them()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        var world = Runtime.Current.GetSystem<PhysicsWorld>();
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // The posts reach from y = -0.1 to 1.1 and so stick 0.1 m into the floor. Their shapes do
        // overlap, and the zero shows that static pairs are left out and not merely apart.
        for (int i = 0; i < 10; i++) Box("Post" + i, new Vector3(i - 5f, 0.5f, 2f), new Vector3(0.4f, 1.2f, 0.4f));
        host.Step();
        Assert.Equal(0, world.PotentialPairs);

        var ball = Ball("Ball", new Vector3(-5f, 3f, 2f), radius: 0.3f);   // falls onto the first post
        host.StepSeconds(3f);
        Assert.True(world.PotentialPairs > 0);
        // On the post's top at 1.1 the ball's centre rests at 1.4. Had it fallen through to the
        // floor, it would be at 0.3.
        Assert.True(ball.Transform.Position.Y > 1.3f, $"the ball went through the post to {ball.Transform.Position}");
    }

    [Fact]
    public void Frozen_axes_hold_while_free_ones_move()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        var held = Ball("Held", new Vector3(0, 5, 0));
        var body = held.Get<PhysicsBody>()!;
        // Set before the velocities, so the spin given next must have no effect while the speed
        // along X stays free.
        body.Frozen = FrozenAxes.RotationAndPositionY;
        body.Velocity = new Vector3(2, 0, 0);
        body.AngularVelocity = new Vector3(0, 3, 0);
        // A control in the same world: its fall shows that gravity is acting and that the held
        // ball stays up because of the freeze.
        var free = Ball("Free", new Vector3(10, 5, 0));

        host.Step(25);
        Assert.Equal(5f, held.Transform.Position.Y, 3);
        // At 2 m/s, 25 steps of 0.02 s cover 1 m. The limit of 0.8 m leaves room for damping.
        Assert.True(held.Transform.Position.X > 0.8f, "moves along the free axis");
        Assert.Equal(0f, MathUtil.Angle(Quaternion.Identity, held.Transform.Rotation), 2);
        Assert.True(free.Transform.Position.Y < 4f, "an unfrozen body falls");

        // Releasing the vertical freeze lets gravity act again.
        body.Frozen = FrozenAxes.Rotation;
        host.Step(10);
        Assert.True(held.Transform.Position.Y < 4.9f);
    }

    [Fact]
    public void Kinematic_move_and_a_transform_moved_by_code_reach_the_simulation()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        var mover = Ball("Mover", new Vector3(0, 0, 0), kinematic: true);
        var body = mover.Get<PhysicsBody>()!;
        // The target is reached within the next step, and the velocity reads zero afterwards, so a
        // kinematic move does not leave the body with a speed.
        body.MovePosition(new Vector3(0, 0, 1));
        host.Step();
        Assert.Equal(1f, mover.Transform.Position.Z, 3);
        Assert.Equal(Vector3.Zero, body.Velocity);

        // Here the transform is written directly. The ray cast at the new place asks the
        // simulation itself, so it passes only if the change has got there.
        mover.Transform.Position = new Vector3(30, 0, 0);
        host.Step();
        Assert.True(PhysicsQuery.Cast(new Vector3(30, 5, 0), -Vector3.UnitY, 10f, LayerSet.Everything, out var h));
        Assert.Same(body, h.Body);
    }

    [Theory]
    [InlineData("made kinematic while moving")]
    [InlineData("given a velocity while kinematic")]
    [InlineData("kinematic before it was enabled, with a velocity waiting")]
    public void A_kinematic_body_does_not_move_by_velocity(string how)
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        var ball = Ball("Ball", Vector3.Zero, kinematic: how != "made kinematic while moving");
        var body = ball.Get<PhysicsBody>()!;
        // Without gravity, velocity is the only thing that could move the ball, also after it is
        // simulated again at the end.
        body.UseGravity = false;
        if (how.StartsWith("kinematic before"))
        {
            // The velocity is set while the object is off, so it waits for the switch-on, where a
            // kinematic body has to ignore it.
            ball.SetActive(false);
            body.Velocity = new Vector3(0, 0, 1.6f);
            ball.SetActive(true);
        }
        else if (how == "made kinematic while moving")
        {
            body.Velocity = new Vector3(0, 0, 1.6f);
            body.AngularVelocity = new Vector3(0, 2f, 0);
            host.Step(10);
            // 10 steps at 1.6 m/s make 0.32 m. The ball must have been moving before it is made
            // kinematic, or the case would prove nothing.
            Assert.True(ball.Transform.Position.Z > 0.2f);
            body.IsKinematic = true;
        }
        else body.Velocity = new Vector3(0, 0, 1.6f);

        // Taken after the setup, as one of the cases has already moved and turned the ball. The
        // comparisons below are exact: not even a small drift is allowed.
        var start = ball.Transform.Position;
        var facing = ball.Transform.Rotation;
        body.Velocity = new Vector3(0, 0, 1.6f); // a script still writing its walking speed
        host.StepSeconds(1f);
        Assert.Equal(start, ball.Transform.Position);
        Assert.Equal(facing, ball.Transform.Rotation);
        Assert.Equal(Vector3.Zero, body.Velocity);

        body.IsKinematic = false;                 // simulated again, it starts from rest
        host.Step(5);
        // Stays exactly in place after five simulated steps, so the velocities written while it
        // was kinematic were dropped and not stored.
        Assert.Equal(start, ball.Transform.Position);
    }

    [Fact]
    public void Trigger_pairs_are_reported_once_on_entering_and_once_on_leaving()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        var zone = Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var zoneLog = zone.Add<TriggerRecorder>();
        var visitor = Ball("Visitor", new Vector3(10, 0, 0), kinematic: true);
        var visitorLog = visitor.Add<TriggerRecorder>();
        // The rock overlaps the zone from the start, so the empty log after three steps is a real
        // check.
        var rock = Box("Rock", new Vector3(0, 0, 0.5f), Vector3.One); // static: never a pair with a static trigger
        host.Step(3);
        Assert.Empty(zoneLog.Calls);

        visitor.Transform.Position = new Vector3(0.5f, 0, 0);
        // Five steps inside the zone and still one entry: staying is not reported again. Both
        // sides of the pair get the report, each naming the other.
        host.Step(5);
        Assert.Equal(["entered:Visitor"], zoneLog.Calls);
        Assert.Equal(["entered:Zone"], visitorLog.Calls);

        visitor.Transform.Position = new Vector3(10, 0, 0);
        host.Step(5);
        Assert.Equal(["entered:Visitor", "left:Visitor"], zoneLog.Calls);
        Assert.Equal(["entered:Zone", "left:Zone"], visitorLog.Calls);
        Assert.NotNull(rock);
    }

    [Fact]
    public void Static_colliders_that_come_and_go_in_play_are_met_as_they_stand()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        var posts = new List<SceneObject>();
        // Posts stand at x = 0, 2 and so on up to 58, each 0.5 m wide. The gaps of 1.5 m let the
        // carrier's box leave one before it meets the next.
        for (int i = 0; i < 30; i++) posts.Add(Box("Post" + i, new Vector3(i * 2f, 0, 0), new Vector3(0.5f, 2, 0.5f)));
        var carrier = new SceneObject("Carrier");
        carrier.Transform.Position = new Vector3(-3, 0, 0);
        carrier.Add(new PhysicsBody { IsKinematic = true });
        // The trigger is on the moving object, since two static colliders make no pair. It starts
        // at x = -3, clear of the first post.
        carrier.Add(new BoxCollider { Size = new Vector3(0.5f, 0.5f, 0.5f), IsTrigger = true });
        var log = carrier.Add<TriggerRecorder>();
        host.Step(2);

        posts[10].Get<BoxCollider>()!.Enabled = false;   // cut down
        // Stands between post 10 at x = 20 and post 11 at x = 22 without touching either, so its
        // report cannot be mistaken for theirs.
        Box("Late", new Vector3(21f, 0, 0), new Vector3(0.5f, 2, 0.5f));   // put up after the grid was built
        var body = carrier.Get<PhysicsBody>()!;
        void Sweep(float from, float to)
        {
            // 65 m in 300 parts is about 0.22 m a step, less than the width of a post, so the
            // carrier cannot jump over one. Counting up to and including 300 reaches the end
            // exactly.
            for (int i = 0; i <= 300; i++) { body.MovePosition(new Vector3(from + (to - from) * i / 300f, 0, 0)); host.Step(); }
        }
        Sweep(-3, 62);
        Assert.DoesNotContain("entered:Post10", log.Calls);
        Assert.Contains("entered:Late", log.Calls);
        Assert.Equal(30, log.Calls.Count(c => c.StartsWith("entered:")));   // 29 posts and the late one
        posts[10].Get<BoxCollider>()!.Enabled = true;    // and put up again
        // Emptied so that the way back is counted by itself: 30 posts and the late one make 31.
        log.Calls.Clear();
        Sweep(62, -3);
        Assert.Contains("entered:Post10", log.Calls);
        Assert.Equal(31, log.Calls.Count(c => c.StartsWith("entered:")));

        // A simulated body taking steps alone meets a wall put up in its way.
        var ball = Ball("Ball", new Vector3(5, 6, 0), radius: 0.3f);
        var ballBody = ball.Get<PhysicsBody>()!;
        ballBody.UseGravity = false;
        host.Step(2);
        Box("Wall", new Vector3(9, 6, 0), new Vector3(0.5f, 3, 3));
        ballBody.Velocity = new Vector3(4, 0, 0);
        // 2 s at 4 m/s would carry the ball 8 m, to x = 13. The wall's near face is at 8.75, so a
        // ball that was stopped has its centre below that.
        host.Step(100);
        Assert.True(ball.Transform.Position.X < 8.8f, $"the ball went through the wall to {ball.Transform.Position}");
    }

    [Fact]
    public void Pairs_starting_in_one_step_are_reported_in_trigger_order_then_collider_order()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        var calls = new List<string>();
        foreach (var (name, x) in new[] { ("ZoneA", 0f), ("ZoneB", 0.6f) })
            Box(name, new Vector3(x, 0, 0), new Vector3(2, 2, 2), trigger: true).Add(new SharedTriggerLog { Calls = calls });
        var first = Ball("First", new Vector3(10, 0, 0), radius: 0.2f, kinematic: true);
        var second = Ball("Second", new Vector3(-10, 0, 0), radius: 0.2f, kinematic: true);
        host.Step(3);
        Assert.Empty(calls);
        // The second visitor is moved before the first, and both land inside both zones. The
        // expected order follows the order in which the test made zones and visitors, not the
        // order of these moves.
        second.Transform.Position = new Vector3(0.4f, 0, 0.2f);
        first.Transform.Position = new Vector3(0.3f, 0, -0.2f);
        // One step only, so the four pairs start together and their order is a matter of sorting,
        // not of time.
        host.Step();
        Assert.Equal(["ZoneA<First", "ZoneA<Second", "ZoneB<First", "ZoneB<Second"], calls);
    }

    [Theory]
    [InlineData("visitor switched off")]
    [InlineData("visitor destroyed")]
    [InlineData("trigger collider disabled")]
    public void A_pair_is_left_when_one_side_goes_away(string how)
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        var zone = Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var zoneLog = zone.Add<TriggerRecorder>();
        var visitor = Ball("Visitor", new Vector3(0.5f, 0, 0), kinematic: true);
        host.Step(2);
        Assert.Equal(["entered:Visitor"], zoneLog.Calls);

        if (how == "visitor switched off") visitor.SetActive(false);
        else if (how == "visitor destroyed") SceneObject.Destroy(visitor);
        else zone.Get<BoxCollider>()!.Enabled = false;
        host.Step(3);

        Assert.Equal(["entered:Visitor", "left:Visitor"], zoneLog.Calls);
    }

    /// <summary>Disables another object when its trigger reports a pair left.</summary>
    public class SwitchOffOnLeave : Behaviour
    {
        public SceneObject? Next;
        /// <summary>
        /// Next is cleared because switching that object off makes its own pair end, which calls
        /// this handler again; the second call then does nothing.
        /// </summary>
        protected internal override void OnTriggerLeft(Component other) { Next?.SetActive(false); Next = null; }
    }

    [Fact]
    public void A_handler_switching_off_another_collider_while_pairs_are_left_has_its_pairs_left_too()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        var zone = Box("Zone", Vector3.Zero, new Vector3(4, 2, 2), trigger: true);
        var log = zone.Add<TriggerRecorder>();
        var first = Ball("First", new Vector3(-1, 0, 0), radius: 0.3f, kinematic: true);
        var second = Ball("Second", new Vector3(1, 0, 0), radius: 0.3f, kinematic: true);
        var third = Ball("Third", new Vector3(0, 0, 0), radius: 0.3f, kinematic: true);
        // The zone is 4 m wide and holds the three balls from the start. Only the second is handed
        // to the handler.
        zone.Add(new SwitchOffOnLeave { Next = second });
        host.Step(2);
        Assert.Equal(3, log.Calls.Count);

        first.SetActive(false);   // its leaving switches the second off in the middle of the reports
        host.Step(2);
        // The first three entries are the arrivals. Exactly two leaves follow, so the second
        // ball's is neither lost nor doubled, and the third's pair goes on.
        Assert.Equal(["left:First", "left:Second"], log.Calls.Skip(3));
        Assert.True(third.ActiveInHierarchy);
    }

    [Fact]
    public void Overlap_sphere_finds_the_colliders_it_touches()
    {
        using var host = new HeadlessHost();
        // The near box begins at x = 0.7, inside the radius of 1, although its centre at 1.2 is
        // outside. A test of centres alone would miss it.
        Box("Near", new Vector3(1.2f, 0, 0), Vector3.One, Obstacle);
        Box("Far", new Vector3(5, 0, 0), Vector3.One, Obstacle);
        Box("Zone", new Vector3(-1, 0, 0), Vector3.One, Obstacle, trigger: true);
        var found = new ColliderShape[4];
        int n = PhysicsQuery.OverlapSphere(Vector3.Zero, 1f, LayerSet.Of("Obstacle"), found);
        Assert.Equal(["Near"], found.Take(n).Select(c => c.SceneObject.Name));
        // The zone covers x = -1.5 to -0.5 and touches the sphere too, so asking for triggers
        // raises the count from one to two.
        Assert.Equal(2, PhysicsQuery.OverlapSphere(Vector3.Zero, 1f, LayerSet.Everything, found, includeTriggers: true));
    }

    public class MaskHolder : Behaviour { public LayerSet Mask; }

    [Theory]
    [InlineData("[Ground, Player]", true)]
    [InlineData("Everything", true)]
    [InlineData("[Marsh]", false)]
    public void Layer_sets_are_read_from_scene_files_by_name(string value, bool ok)
    {
        using var host = new HeadlessHost();
        // Doubled braces stand for single ones in an interpolated string; only {value} is filled
        // in.
        var yaml = $"objects:\n  - name: A\n    components: [ {{ type: MaskHolder, Mask: {value} }} ]\n";
        if (!ok)
        {
            // An unknown name must stop the load with a message that names the layer. There is
            // then no scene to look at, so the case ends here.
            var e = Assert.Throws<ContentException>(() => host.LoadText(yaml));
            Assert.Contains("unknown layer 'Marsh'", e.Message);
            return;
        }
        var scene = host.LoadText(yaml);
        var mask = scene.FindPath("A")!.Get<MaskHolder>()!.Mask;
        // The same check serves both good values: the list names exactly these two layers, and
        // Everything includes them.
        Assert.True(mask.Contains(Ground) && mask.Contains(Layers.NameToLayer("Player")));
    }
}
