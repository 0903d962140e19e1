/*
 * Runs scripted scenes in two modes and compares them sample by sample, then checks that queries
 * keep up with bodies moved outside Jitter2. Run starts a fresh host, sets AlwaysFullSteps, and
 * has Build create the scene, fill the list of bodies and return a script. For each step it calls
 * the script, steps the host and records every listed body, so both runs yield samples in the same
 * order. The theory also checks StepsAlone, since equal results mean little unless both ways of
 * stepping were used.
 */
using System.Numerics;
using Tillwick.Engine.Hosting;
using Tillwick.Engine.Physics;

namespace Tillwick.Engine.Tests.Physics;

/// <summary>
/// Steps in which nothing can touch are taken without Jitter2: each scene runs once that way and once with every step
/// through Jitter2, and the bodies must move, come to rest and fall asleep exactly alike.
/// </summary>
public class SteppingAloneTests
{
    /// <summary>
    /// What is compared for one body after one step. RestClock is Jitter2's own sleep timer for the
    /// body, so a drift in it shows up before Sleeping differs.
    /// </summary>
    private readonly record struct Sample(string Body, Vector3 Position, Vector3 Velocity, Quaternion Rotation, bool Sleeping, float RestClock);

    /// <summary>
    /// Creates an object with a body and one collider at a world position. The caller adds the
    /// returned body to the list if it is to be sampled.
    /// </summary>
    private static PhysicsBody Body(string name, Vector3 at, ColliderShape shape, float mass = 2f, bool kinematic = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var body = new PhysicsBody { Mass = mass, IsKinematic = kinematic };
        o.Add(body);
        o.Add(shape);
        return body;
    }

    /// <summary>
    /// Has a collider but no PhysicsBody, so it is static and is not sampled.
    /// </summary>
    private static void Wall(Vector3 at, Vector3 size)
    {
        var o = new SceneObject("Wall");
        o.Transform.Position = at;
        o.Add(new BoxCollider { Size = size });
    }

    /// <summary>Builds the scene and returns what to do before each step (scripts setting velocities, moves).</summary>
    private static Action<int> Build(string scene, List<PhysicsBody> bodies)
    {
        // The order in which a scene adds its bodies is the order of its samples. Each script
        // depends only on the step number and the bodies' own state, so both runs receive the same
        // inputs as long as they agree.
        switch (scene)
        {
            case "falling freely":
            {
                // Nothing here can be touched, yet the theory still expects at least one of the
                // steps to go through Jitter2.
                var b = Body("Ball", new Vector3(0, 50, 0), new SphereCollider { Radius = 0.5f });
                b.Velocity = new Vector3(1.5f, 2f, -0.5f);
                bodies.Add(b);
                return _ => { };
            }
            case "walking on a frozen height, pushed now and then":
            {
                var b = Body("Walker", new Vector3(0, 3, 0), new CapsuleCollider { Radius = 0.3f, Height = 1.65f, Center = new Vector3(0, 0.975f, 0) }, mass: 1f);
                b.Frozen = FrozenAxes.RotationAndPositionY;
                b.Friction = 0f;
                bodies.Add(b);
                return i =>
                {
                    // The whole velocity is written on each step, so any vertical speed is
                    // cleared. Once step 90 frees the height, gravity therefore acts for only a
                    // step at a time, apart from the upward throw on step 91, which is written
                    // last and wins.
                    b.Velocity = new Vector3(MathF.Sin(i * 0.05f) * 2f, 0, 1.4f);
                    // The force has a vertical part although the height is frozen until step 90,
                    // so both ways must discard it alike.
                    if (i % 7 == 0) b.AddForce(new Vector3(3, 9, -2));
                    if (i == 90) b.Frozen = FrozenAxes.Rotation;                     // jumps off: gravity again
                    if (i == 91) b.Velocity = new Vector3(0, 4, 1);
                };
            }
            case "driving and steering a heavy machine":
            {
                var b = Body("Machine", new Vector3(0, 1, 0), new BoxCollider { Size = new Vector3(2.4f, 1.6f, 4f), Center = new Vector3(0, 1.1f, 0) }, mass: 2500f);
                b.UseGravity = false;
                b.Frozen = FrozenAxes.RotationXZ;
                bodies.Add(b);
                return i =>
                {
                    // The heading comes from the rotation that earlier steps produced, so any
                    // error in turning feeds into the velocity and then into the position. The
                    // speed grows by 0.1 a step and stays at 6 from step 60.
                    var forward = Vector3.Transform(Vector3.UnitZ, b.Rotation);
                    b.Velocity = forward * MathF.Min(6f, i * 0.1f);
                    // The machine steers on steps 41 to 59 and, faster and the other way, on 151
                    // to 169. Writing zero on the other steps stops the turn at once.
                    b.AngularVelocity = new Vector3(0, i is > 40 and < 60 ? 0.4f : i is > 150 and < 170 ? -0.7f : 0f, 0);
                };
            }
            case "thrown at a wall":
            {
                // The wall's near face is at 6 - 0.25 = 5.75, so the ball touches it with its
                // centre at 5.35. At 5 units a second and 0.02 seconds a frame that takes about 54
                // steps, leaving both a long free flight and a real contact.
                Wall(new Vector3(0, 0, 6), new Vector3(6, 6, 0.5f));
                var b = Body("Ball", new Vector3(0, 0, 0), new SphereCollider { Radius = 0.4f });
                b.UseGravity = false;
                b.Velocity = new Vector3(0.2f, 0, 5f);
                bodies.Add(b);
                return _ => { };
            }
            case "two bodies meeting in the air":
            {
                var a = Body("A", new Vector3(-4, 10, 0), new SphereCollider { Radius = 0.5f });
                // The gap between the surfaces is 8 - 0.5 - 0.5 = 7 and closes at 5 units a
                // second, so they meet after about 70 steps. The offset of 0.3 in z is less than
                // the box's half size, so they still hit, but off centre.
                var c = Body("B", new Vector3(4, 10, 0.3f), new BoxCollider { Size = Vector3.One }, mass: 5f);
                a.UseGravity = c.UseGravity = false;
                a.Frozen = c.Frozen = FrozenAxes.Rotation;
                a.Velocity = new Vector3(3, 0, 0);
                c.Velocity = new Vector3(-2, 0, 0);
                bodies.Add(a); bodies.Add(c);
                return _ => { };
            }
            case "a kinematic mover pushing a resting body":
            {
                var ball = Body("Ball", new Vector3(3, 0, 0), new SphereCollider { Radius = 0.5f });
                ball.UseGravity = false;
                ball.Frozen = FrozenAxes.Rotation;
                var mover = Body("Mover", new Vector3(-3, 0, 0), new BoxCollider { Size = Vector3.One }, kinematic: true);
                bodies.Add(ball); bodies.Add(mover);
                // The last target, at step 79, is x = -3 + 79 * 0.05 = 0.95; after that the mover
                // receives no more moves.
                return i => { if (i < 80) mover.MovePosition(new Vector3(-3 + i * 0.05f, 0, 0)); };
            }
            case "slowing down in the air until it sleeps":
            {
                var b = Body("Drifter", new Vector3(0, 20, 0), new SphereCollider { Radius = 0.5f });
                b.UseGravity = false;
                bodies.Add(b);
                // The push on step 120 starts the slowdown a second time from the same velocity,
                // now from whatever rest state the first one led to.
                return i => { if (i == 0 || i == 120) b.Velocity = new Vector3(0.45f, 0, 0.1f); };
            }
            case "standing while its script turns it, then left alone":
            {
                var b = Body("Stander", new Vector3(0, 5, 0), new CapsuleCollider { Radius = 0.3f, Height = 1.65f, Center = new Vector3(0, 0.975f, 0) }, mass: 1f);
                b.UseGravity = false;
                b.Frozen = FrozenAxes.Rotation;
                var block = Body("Block", new Vector3(8, 5, 0), new BoxCollider { Size = Vector3.One }, kinematic: true);
                bodies.Add(b); bodies.Add(block);
                return i =>
                {
                    // From step 150 nothing is written any more, which leaves 250 steps for both
                    // bodies to settle.
                    if (i >= 150) return;
                    // Both poses are written straight to the transforms, not through velocities or
                    // MovePosition, and the body's rotation is frozen as well. Both ways of
                    // stepping must take over such outside changes alike.
                    b.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.02f);
                    block.Transform.Position = new Vector3(8, 5, i * 0.01f);
                };
            }
            case "a trigger volume carried, then left still until it sleeps":
            {
                var o = new SceneObject("Carrier");
                o.Transform.Position = new Vector3(0, 2, 0);
                var b = new PhysicsBody { IsKinematic = true };
                o.Add(b);
                o.Add(new BoxCollider { Size = new Vector3(2, 2, 2), IsTrigger = true });
                bodies.Add(b);
                // The first carry ends at x = 59 * 0.03 = 1.77. After the pause, step 201 asks for
                // x = 6.03, so the second carry begins with a jump of 4.26 from rest.
                return i => { if (i < 60 || i is > 200 and < 230) b.MovePosition(new Vector3(i * 0.03f, 2, 0)); };
            }
            case "walking past a wall a centimetre away, then into it":
            {
                // Bounds a centimetre apart touch nothing: only the narrow phase's overlap makes a contact.
                Wall(new Vector3(0.76f, 1f, 0f), new Vector3(0.5f, 2f, 20f));
                // The wall's near face is at 0.76 - 0.25 = 0.51 and the capsule's side at 0.5,
                // hence the centimetre. In 200 steps at 1.5 the walker goes from z = -8 to about
                // -2, still beside the wall. Then a sideways speed of 0.5 covers that centimetre
                // in a single frame of 0.02 seconds.
                var b = Body("Walker", new Vector3(0f, 0.05f, -8f), new CapsuleCollider { Radius = 0.5f, Height = 1.65f, Center = new Vector3(0, 0.825f, 0) }, mass: 1f);
                b.UseGravity = false;
                b.Frozen = FrozenAxes.RotationAndPositionY;
                b.Friction = 0f;
                bodies.Add(b);
                return i => b.Velocity = i < 200 ? new Vector3(0f, 0f, 1.5f) : new Vector3(0.5f, 0f, 0.5f);
            }
            case "resting on the spot, its script asking it to stay awake now and then":
            {
                var b = Body("Idler", new Vector3(0, 8, 0), new CapsuleCollider { Radius = 0.3f, Height = 1.65f, Center = new Vector3(0, 0.975f, 0) }, mass: 1f);
                b.UseGravity = false;
                b.Frozen = FrozenAxes.RotationAndPositionY;
                bodies.Add(b);
                return i =>
                {
                    // This happens on steps 0, 37, 74, 111, 148 and 185, with the explicit wake-up
                    // on step 90 falling between two of them. The remaining steps are undisturbed.
                    if (i % 37 == 0 && i < 200) b.Velocity = new Vector3(0.05f, 0, 0);   // too slow to count as moving
                    if (i == 90) b.WakeUp();
                };
            }
            // The names in the theory's data must match the cases letter for letter; a mistyped
            // one ends here.
            default: throw new ArgumentException(scene);
        }
    }

    /// <summary>
    /// Returns the samples, one per body and step, and the number of steps taken without Jitter2.
    /// </summary>
    private static (List<Sample> samples, int alone) Run(string scene, bool alwaysFull, int steps)
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        var world = Runtime.Current.GetSystem<PhysicsWorld>();
        // Set before the scene is built and before the first step, so the whole run uses one mode.
        world.AlwaysFullSteps = alwaysFull;
        var bodies = new List<PhysicsBody>();
        var script = Build(scene, bodies);
        var samples = new List<Sample>();
        for (int i = 0; i < steps; i++)
        {
            // The script acts before the step and the sample is taken after it, so a difference
            // appears at the step that caused it.
            script(i);
            host.Step();
            foreach (var b in bodies)
                samples.Add(new Sample(b.SceneObject.Name, b.Transform.Position, b.Velocity, b.Transform.Rotation, b.IsSleeping, JitterState.SleepTime(b.Native!)));
        }
        return (samples, world.StepsAlone);
    }

    [Theory]
    [InlineData("falling freely")]
    [InlineData("walking on a frozen height, pushed now and then")]
    [InlineData("driving and steering a heavy machine")]
    [InlineData("thrown at a wall")]
    [InlineData("two bodies meeting in the air")]
    [InlineData("a kinematic mover pushing a resting body")]
    [InlineData("slowing down in the air until it sleeps")]
    [InlineData("standing while its script turns it, then left alone")]
    [InlineData("a trigger volume carried, then left still until it sleeps")]
    [InlineData("resting on the spot, its script asking it to stay awake now and then")]
    [InlineData("walking past a wall a centimetre away, then into it")]
    public void Steps_taken_alone_move_bodies_exactly_as_Jitter2_does(string scene)
    {
        const int steps = 400;
        var (full, none) = Run(scene, alwaysFull: true, steps);
        var (mixed, alone) = Run(scene, alwaysFull: false, steps);

        // The first run is the reference only if none of its steps was taken alone. The second
        // must have more than 100 of its 400 taken alone, but not all of them, so that the change
        // from one way to the other is tested too.
        Assert.Equal(0, none);
        Assert.True(alone > steps / 4, $"{scene}: only {alone} of {steps} steps were taken alone");
        Assert.True(alone < steps, $"{scene}: never took Jitter2's step");
        Assert.Equal(full.Count, mixed.Count);
        for (int i = 0; i < full.Count; i++)
        {
            var (a, b) = (full[i], mixed[i]);
            // full.Count / steps is the number of bodies. With two bodies, sample 5 gives 5 / 2 +
            // 1 = 3: the second body after step 3.
            string at = $"{scene}: {a.Body} after step {i / (full.Count / steps) + 1}";
            // These comparisons are exact, without tolerance, because a tiny difference would grow
            // over later steps.
            Assert.True(a.Position == b.Position, $"{at}: position {b.Position}, Jitter2 {a.Position}");
            Assert.True(a.Velocity == b.Velocity, $"{at}: velocity {b.Velocity}, Jitter2 {a.Velocity}");
            Assert.True(a.Rotation == b.Rotation, $"{at}: rotation {b.Rotation}, Jitter2 {a.Rotation}");
            Assert.True(a.Sleeping == b.Sleeping, $"{at}: sleeping {b.Sleeping}, Jitter2 {a.Sleeping}");
            // Equals treats two NaN values as equal, which == would not.
            Assert.True(a.RestClock.Equals(b.RestClock), $"{at}: rest clock {b.RestClock}, Jitter2 {a.RestClock}");
        }
    }

    [Fact]
    public void Queries_find_a_body_wherever_steps_alone_have_taken_it()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        var world = Runtime.Current.GetSystem<PhysicsWorld>();
        // The boxes form a grid of eight by five at y = -30, far below the rays, which end five
        // units under the ball. They fill the tree without ever being hit.
        for (int i = 0; i < 40; i++) Wall(new Vector3(i % 8 * 7f - 20f, -30f, i / 8 * 7f - 20f), Vector3.One); // a tree with depth
        var ball = Body("Ball", Vector3.Zero, new SphereCollider { Radius = 0.3f });
        ball.UseGravity = false;
        ball.Frozen = FrozenAxes.Rotation;
        ball.Velocity = new Vector3(12f, 0, 3f);
        // There is room for two, so a second collider reported by mistake would show in the count.
        var found = new ColliderShape[2];
        for (int i = 0; i < 150; i++)
        {
            host.Step();
            var at = ball.Transform.Position;
            Assert.True(PhysicsQuery.Cast(at + new Vector3(0, 5, 0), -Vector3.UnitY, 10f, LayerSet.Everything, out var hit), $"step {i + 1}: missed at {at}");
            Assert.Same(ball, hit.Body);
            // Through Jitter2's tree, which steps taken alone leave to catch up when it is read.
            Assert.True(world.CastThroughTree(at + new Vector3(0, 5, 0), -Vector3.UnitY, 10f, LayerSet.Everything, out hit), $"step {i + 1}: the tree missed at {at}");
            Assert.Same(ball, hit.Body);
            Assert.Equal(1, PhysicsQuery.OverlapSphere(at + new Vector3(0.2f, 0, 0), 0.2f, LayerSet.Everything, found));
        }
        // At least 101 of the 150 steps must have been taken alone, or the queries above would
        // mostly have tested Jitter2's own updates.
        Assert.True(world.StepsAlone > 100);
    }
}
