// Jitter2 makes much of what its step needs the first time it needs it: compiled code for its contact solver (some
// 20 ms, in the middle of play), pooled arbiters and islands, room in its lists, per-thread buffers. Here all of that
// is made while a scene loads instead.
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tillwick.Engine.Diagnostics;

namespace Tillwick.Engine.Physics;

/// <summary>
/// Readies Jitter2 for play. Only room and pooled objects are made ahead: no body, shape or tree entry of the world
/// played in is added or changed, so what it simulates stays exactly the same. Anything of the library that is not
/// found as expected is left as it is (the physics tests notice a library whose insides changed).
/// </summary>
internal static class JitterWarmUp
{
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Arbiters and islands pooled per world, and room in its lists beyond one entry per body: more than a level's bodies ever need at once.</summary>
    internal const int WorldRoom = 64;
    /// <summary>Room for contacts per body: a simulated body, a static one, the ground's (which many bodies stand on).</summary>
    internal const int BodyRoom = 16, StaticRoom = 8, GroundRoom = 64;
    private const int FreeNodeRoom = 1024;

    private static int s_compiling;

    /// <summary>True once the scenario stepped on a worker has finished (tests, diagnostics).</summary>
    internal static volatile bool Compiled;
    /// <summary>What stopped the scenario, if anything did (tests, diagnostics).</summary>
    internal static volatile string? ScenarioFailure;

    // ---- compiled code, once per process --------------------------------------------------------------------------

    /// <summary>
    /// Once per process: builds a small scene of its own in a world of its own (on this thread, so that the ids its
    /// shapes and bodies take come before those of any scene) and steps it on a worker: bodies of every kind of shape
    /// fall onto a triangle floor, meet, part and fall asleep, which has every part of the step compiled before play.
    /// </summary>
    public static void StartCompiling()
    {
        if (Interlocked.Exchange(ref s_compiling, 1) != 0) return;
        FirstUses();
        World world;
        Action<int> script;
        try { (world, script) = BuildScenario(); }
        catch (Exception e) { Log.Warning($"Physics warm-up not built: {e.Message}"); return; }
        ThreadPool.UnsafeQueueUserWorkItem(static s =>
        {
            var (w, run) = ((World, Action<int>))s!;
            try
            {
                // First what the game's first step needs: a deep overlap (the search that follows the first test) and
                // the reflection its reservations use (the same fields and methods as the world played in), so that
                // the thread that steps the game only does its own part of both. Then the contacts of play.
                NarrowPhase.MprEpa(new BoxShape(1f), new BoxShape(1f), JQuaternion.Identity, JQuaternion.Identity, JVector.Zero,
                    new JVector(0.3f, 0.2f, 0.1f), out _, out _, out _, out _);
                WarmReflection(w);
                for (int i = 0; i < ScenarioSteps; i++)
                {
                    run(i);
                    w.Step(0.02f, multiThread: false);
                }
            }
            catch (Exception e) { ScenarioFailure = e.Message; }   // a warm-up only: play compiles what it lacks
            finally
            {
                w.Dispose();
                Compiled = true;
            }
        }, (world, script));
    }

    private const int ScenarioSteps = 240;

    // ---- the first world, made on a worker while the first scene builds -----------------------------------------

    private static Content.PoolWork<World>? s_ahead;
    private static int s_aheadAsked;

    /// <summary>
    /// Once per process, when a load hands work to the thread pool: a worker makes the Jitter2 world of the first
    /// physics world and then the warm-up's scenario, in the order that physics world would make them (the ids its
    /// body and the scenario's take come first, as before), while the main thread builds the scene. Making the first
    /// world loads and readies much of the library (some 10 ms of the first load). Nothing else makes Jitter2 objects
    /// before a physics world exists, and the physics world waits for this work (or does it itself when no worker has
    /// begun it) before it makes anything.
    /// </summary>
    public static void MakeFirstWorldAhead()
    {
        if (Interlocked.Exchange(ref s_aheadAsked, 1) != 0 || Volatile.Read(ref s_compiling) != 0) return;
        Volatile.Write(ref s_ahead, new Content.PoolWork<World>(static () =>
        {
            var world = new World();
            StartCompiling();
            return world;
        }));
    }

    /// <summary>The world made by <see cref="MakeFirstWorldAhead"/>, once (null when none was asked for, or it failed).</summary>
    public static World? TakeFirstWorld()
    {
        var ahead = Interlocked.Exchange(ref s_ahead, null);
        if (ahead is null) return null;
        try { return ahead.Result; }
        catch (AggregateException) { return null; }
    }

    /// <summary>
    /// What the library makes the first time a shape leaves a body (its shape list's equality comparer, some 90 bytes):
    /// made here, with the first world, not when a collider is first switched off in play.
    /// </summary>
    private static void FirstUses()
    {
        var shape = new SphereShape(1f);
        new List<RigidBodyShape>(1) { shape }.Remove(shape);
    }

    /// <summary>
    /// Runs the reservations' reflection here on worlds of this thread's own. The runtime interprets a reflected call
    /// the first time and builds a faster one at the second (a millisecond or so each): both happen here, not at the
    /// game's first step.
    /// </summary>
    private static void WarmReflection(World w)
    {
        using (var other = new World()) { Reserve(other); Reserve(w); }
        ReserveThread();
        foreach (var f in ThreadFields())
            for (int i = 0; i < 2; i++) f.SetValue(null, f.GetValue(null));
    }

    private static IEnumerable<FieldInfo> ThreadFields()
    {
        foreach (var f in typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper")?.GetFields(BindingFlags.Static | BindingFlags.NonPublic) ?? [])
            if (f.GetCustomAttribute<ThreadStaticAttribute>() is not null) yield return f;
        if (typeof(DynamicTree).GetField("_stack", BindingFlags.Static | BindingFlags.NonPublic) is { } stack &&
            stack.GetCustomAttribute<ThreadStaticAttribute>() is not null) yield return stack;
    }

    private static (World, Action<int>) BuildScenario()
    {
        var w = new World { SubstepCount = 2 };
        var floor = w.CreateRigidBody();
        floor.MotionType = MotionType.Static;
        var corners = new JVector[] { new(-20, 0, -20), new(20, 0, -20), new(-20, 0, 20), new(20, 0, 20) };
        var mesh = new TriangleMesh(corners, [0, 2, 1, 1, 2, 3]);
        floor.AddShapes([new TriangleShape(mesh, 0), new TriangleShape(mesh, 1)], MassInertiaUpdateMode.Preserve);
        var wall = w.CreateRigidBody();
        wall.MotionType = MotionType.Static;
        wall.AddShape(new BoxShape(1f, 2f, 8f));
        wall.Position = new JVector(4f, 1f, 0f);

        RigidBody Dynamic(RigidBodyShape shape, JVector at)
        {
            var b = w.CreateRigidBody();
            b.AddShape(shape);
            b.Position = at;
            return b;
        }
        var walker = Dynamic(new TransformedShape(new CapsuleShape(0.3f, 1.05f), new JVector(0f, 0.825f, 0f)), new JVector(0f, 0.3f, 0f));
        walker.AllowedMotion = MotionAxes.LinearX | MotionAxes.LinearY | MotionAxes.LinearZ;
        var crate = Dynamic(new BoxShape(0.8f), new JVector(1.2f, 1.5f, 0.2f));
        var ball = Dynamic(new SphereShape(0.4f), new JVector(-1.5f, 2f, 0f));
        var pusher = w.CreateRigidBody();
        pusher.AddShape(new BoxShape(1f));
        pusher.MotionType = MotionType.Kinematic;
        pusher.Position = new JVector(-4f, 0.5f, 0f);

        return (w, i =>
        {
            if (i < 60) walker.Velocity = new JVector(1.5f, walker.Velocity.Y, 0f);             // walks into the crate and the wall
            if (i == 60) walker.Velocity = new JVector(-2f, 0f, 0f);                            // and back
            if (i is > 20 and < 80) pusher.Velocity = new JVector(1f, 0f, 0f);                   // pushes the ball
            if (i == 80) pusher.Velocity = JVector.Zero;
            if (i == 120) { crate.AddForce(new JVector(0f, 400f, 0f)); ball.Velocity = new JVector(0f, 3f, 2f); }
            if (i == 121) crate.AngularVelocity = new JVector(0f, 2f, 1f);
        });
    }

    // ---- room in a world, a body, a thread ----------------------------------------------------------------------

    /// <summary>
    /// Gives the world's arbiter and island pools their objects and its lists, sets, tables and per-thread queues (of the
    /// calling thread) their room, for every body it has and more. Only capacity changes: which arbiter or island object
    /// the world takes from its pool makes no difference to what it computes. (A static body starts awake, and Jitter2
    /// puts the statics of a scene to sleep together, a second of its steps after they came: its list of islands going
    /// to sleep then holds them all.)
    /// </summary>
    public static void Reserve(World world)
    {
        try
        {
            int room = WorldRoom + world.RigidBodies.Count;
            foreach (var f in typeof(World).GetFields(Fields))
            {
                if (f.FieldType.IsValueType || f.GetValue(world) is not { } value) continue;
                // The pools: objects to take, and room for as many again given back (islands joined return theirs).
                if (value is Stack<Arbiter> arbiterPool)
                {
                    for (int i = arbiterPool.Count; i < WorldRoom; i++) arbiterPool.Push(new Arbiter());
                    arbiterPool.EnsureCapacity(room + WorldRoom);
                    continue;
                }
                if (value is Stack<Island> islandPool)
                {
                    islandPool.EnsureCapacity(room + WorldRoom);
                    for (int i = islandPool.Count; i < WorldRoom; i++)
                    {
                        var island = new Island();
                        Bodies(island).EnsureCapacity(BodyRoom);
                        islandPool.Push(island);
                    }
                    continue;
                }
                // The lists of islands and bodies hold up to every body; the others a few per step.
                Room(value, value is Stack<(Island, bool)> || value.GetType().Name.StartsWith("PartitionedSet", StringComparison.Ordinal) ? room : WorldRoom);
            }
            foreach (var f in typeof(DynamicTree).GetFields(Fields))
            {
                // The pair table and the nodes have sizes of their own that the tree's walks depend on.
                if (f.FieldType.IsValueType || f.Name is "potentialPairs" or "nodes" || f.GetValue(world.DynamicTree) is not { } value) continue;
                // Its free nodes: two for each shape taken out (a crop cut, a collider disabled) until the tree takes them again.
                Room(value, value is Stack<int> ? FreeNodeRoom : WorldRoom);
            }
            Reserve(world.NullBody, StaticRoom);
        }
        catch (Exception e) { Log.Warning($"Physics room not reserved: {e.Message}"); }
    }

    /// <summary>Room for <paramref name="contacts"/> contacts of the body (and, for a body that is not static, bodies in its island).</summary>
    public static void Reserve(RigidBody body, int contacts)
    {
        Contacts(body).EnsureCapacity(contacts);
        if (body.MotionType == MotionType.Static) return;
        Connections(body).EnsureCapacity(contacts);
        if (body.Island is { } island) Bodies(island).EnsureCapacity(BodyRoom);
    }

    /// <summary>The per-thread buffers of the thread that steps: the island searches', the tree walks'.</summary>
    public static void ReserveThread()
    {
        try
        {
            foreach (var f in s_threadFields ??= [.. ThreadFields()])
                if (f.GetValue(null) is null)
                    f.SetValue(null, f.FieldType == typeof(Stack<int>) ? new Stack<int>(256) : Activator.CreateInstance(f.FieldType, WorldRoom));
        }
        catch (Exception e) { Log.Warning($"Physics thread room not reserved: {e.Message}"); }
    }

    private static FieldInfo[]? s_threadFields;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> Contacts(RigidBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> Connections(RigidBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> Bodies(Island island);

    /// <summary>Room for <paramref name="n"/> more entries in one of the library's collections; others are left alone.</summary>
    private static void Room(object value, int n)
    {
        var t = value.GetType();
        if (t.GetMethod("EnsureCapacity", [typeof(int)]) is { } ensure) { ensure.Invoke(value, [n]); return; }
        string name = t.IsGenericType ? t.Name[..t.Name.IndexOf('`')] : t.Name;
        switch (name)
        {
            case "SlimBag":
                Grow(value, t.GetField("array", Fields), 0, n);
                break;
            case "PartitionedSet":
                Grow(value, t.GetField("elements", Fields), t.GetProperty("Count")?.GetValue(value) is int count ? count : 0, n);
                break;
            case "ShardedDictionary":
                if (t.GetField("dictionaries", Fields)?.GetValue(value) is Array shards)
                    foreach (var shard in shards) if (shard is not null) Room(shard, n);
                break;
            case "ThreadLocal":
                if (t.GetProperty("Value")?.GetValue(value) is { } local) Room(local, n);
                break;
        }
    }

    private static void Grow(object owner, FieldInfo? field, int used, int n)
    {
        if (field?.GetValue(owner) is not Array array || array.Length >= used + n) return;
        var bigger = Array.CreateInstance(array.GetType().GetElementType()!, used + n);
        Array.Copy(array, bigger, array.Length);
        field.SetValue(owner, bigger);
    }
}
