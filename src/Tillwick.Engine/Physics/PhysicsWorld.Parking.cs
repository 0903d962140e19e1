// Colliders switched off and on again in play: their shapes (and a static one's body) are kept for the next switch-on,
// and those a scene starts with switched off have theirs made while the scene is prepared, so play makes none. A
// physics body switched off keeps its Jitter2 body in the world, shapeless and still, for its next switch-on.
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tillwick.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<ColliderShape> _prepared = new();
    // Colliders keeping a static body in the world without shapes (removed once they are destroyed).
    private readonly List<ColliderShape> _parkedStatics = new();

    // Physics bodies switched off, keeping their Jitter2 body (removed once they are destroyed).
    private readonly List<PhysicsBody> _keptBodies = new();

    internal void NotePrepared(ColliderShape c) => _prepared.Add(c);

    /// <summary>
    /// Keeps a switched-off body's Jitter2 body (its shapes already taken off) in the world for its next switch-on:
    /// still, weightless and awake, with a rest time it never reaches, so that Jitter2 neither moves it nor puts it
    /// to sleep. Shapeless, it meets nothing, so it changes nothing for the other bodies.
    /// </summary>
    private void KeepBody(PhysicsBody body, RigidBody native)
    {
        native.Tag = null;
        native.EnableCcd = false;
        Still(native);
        native.AffectedByGravity = false;
        ref float rest = ref JitterState.DeactivationTime(native);
        body.KeptRestTime = rest;
        rest = float.PositiveInfinity;
        // A sleeping one wakes at the next step (always a full one after a body goes), so it is awake when taken again.
        if (!native.IsActive) native.SetActivationState(true);
        body.KeptNative = native;
        if (!body.InKeptList) { body.InKeptList = true; _keptBodies.Add(body); }
    }

    /// <summary>
    /// The Jitter2 body a physics body kept at its switch-off, made again as Jitter2 makes a new one (awake, dynamic,
    /// still, default mass and settings); null when it has none, or it is not awake (no step has run since it was
    /// kept): then it is removed and a new one is made.
    /// </summary>
    private RigidBody? TakeKeptBody(PhysicsBody body)
    {
        if (body.KeptNative is not { } native) return null;
        body.KeptNative = null;
        JitterState.DeactivationTime(native) = body.KeptRestTime;
        if (!native.IsActive || native.Shapes.Count != 0) { CatchUpTree(); _world.Remove(native); return null; }
        native.MotionType = MotionType.Dynamic;
        native.AffectedByGravity = true;
        native.AllowedMotion = MotionAxes.All;
        native.Friction = 0.2f;
        native.SetMassInertia();   // with no shape: Jitter2's default mass and inertia
        Still(native);
        return native;
    }

    private static void Still(RigidBody n)
    {
        ref var d = ref n.Data;
        d.Velocity = JVector.Zero;
        d.AngularVelocity = JVector.Zero;
        d.DeltaVelocity = JVector.Zero;
        d.DeltaAngularVelocity = JVector.Zero;
        n.Force = JVector.Zero;
        n.Torque = JVector.Zero;
    }

    /// <summary>Removes the Jitter2 body a destroyed physics body kept.</summary>
    internal void DropKeptBody(PhysicsBody body)
    {
        if (body.KeptNative is not { } native) return;
        body.KeptNative = null;
        if (!native.IsValid) return;
        CatchUpTree();
        _world.Remove(native);
    }

    /// <summary>
    /// Room in a body's shape list for every collider below it, switched on or not (a cutting unit switched on in play
    /// adds its shape to its machine's body): made with the body, mostly while the scene loads.
    /// </summary>
    private static void RoomForShapes(PhysicsBody body, RigidBody native)
    {
        int n = CountColliders(body.SceneObject);
        Shapes(native).EnsureCapacity(n);
        body.RoomForShapes(n);
    }

    private static int CountColliders(SceneObject obj)
    {
        int n = 0;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is ColliderShape) n++;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) n += CountColliders(t.GetChild(i).SceneObject);
        return n;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalShapes")]
    private static extern ref List<RigidBodyShape> Shapes(RigidBody body);

    /// <summary>The key of a collider's shapes as built at this pose in its body's frame, when they may be kept.</summary>
    private static bool KeyOf(ColliderShape c, Vector3 offset, Quaternion rotation, Vector3 scale, out ShapeKey key)
    {
        if (!c.Fields(out var a, out var b)) { key = default; return false; }
        key = new ShapeKey(a, b, offset, rotation, scale);
        return true;
    }

    /// <summary>Drops what a collider kept: its shapes, and its static body from the world.</summary>
    private void ReleaseParked(ColliderShape c)
    {
        if (!c.HasParked) return;
        if (c.ParkedStatic is { } body)
        {
            CatchUpTree();
            _world.Remove(body);
            c.ParkedStatic = null;
        }
        c.ParkedShapes.Clear();
        c.ParkedOwner = null;
        c.HasParked = false;
    }

    /// <summary>Makes the shapes (and the static body) a switched-off collider's switching on would make, kept aside; returns how many shapes.</summary>
    private int MakeAhead(ColliderShape c)
    {
        if (c.IsDestroyed || c.Attached || c.HasParked) return 0;
        var body = FindOwner(c);
        Vector3 offset = Vector3.Zero; Quaternion rotation = Quaternion.Identity;
        if (body is not null)
        {
            var inv = Quaternion.Inverse(body.Transform.Rotation);
            offset = MathUtil.Rotate(c.Transform.Position - body.Transform.Position, inv);
            rotation = Quaternion.Normalize(inv * c.Transform.Rotation);
        }
        var scale = c.Transform.LossyScale;
        if (!KeyOf(c, offset, rotation, scale, out var key)) return 0;
        c.BuildShapes(c.ParkedShapes, offset, rotation, scale);
        c.Shapes.EnsureCapacity(c.ParkedShapes.Count);
        c.ParkedKey = key;
        c.ParkedOwner = body;
        c.HasParked = true;
        if (body is null)
        {
            var own = _world.CreateRigidBody();
            own.MotionType = MotionType.Static;
            JitterWarmUp.Reserve(own, JitterWarmUp.StaticRoom);
            own.Tag = c;
            c.ParkedStatic = own;
            if (!c.InParkedList) { c.InParkedList = true; _parkedStatics.Add(c); }
        }
        return c.ParkedShapes.Count;
    }

    /// <summary>
    /// At the end of a scene's bringing to life: for each collider of the scene that is switched off, makes the shapes
    /// (and the static body) its switching on would make, kept aside out of the world's tree and queries; makes room
    /// in the world's tables for them all. Removes the kept bodies of colliders destroyed since.
    /// </summary>
    internal void PrepareSwitchedOff()
    {
        for (int i = _keptBodies.Count - 1; i >= 0; i--)
        {
            var b = _keptBodies[i];
            if (b.IsDestroyed) DropKeptBody(b);
            if (b.IsDestroyed || b.KeptNative is null) { b.InKeptList = false; _keptBodies.RemoveAt(i); }
        }
        _keptBodies.EnsureCapacity(_bodies.Count + _keptBodies.Count);
        for (int i = _parkedStatics.Count - 1; i >= 0; i--)
        {
            var p = _parkedStatics[i];
            if (p.IsDestroyed) ReleaseParked(p);
            if (p.IsDestroyed || !p.HasParked) { p.InParkedList = false; _parkedStatics.RemoveAt(i); }
        }
        int shapes = 0, colliders = 0;
        for (int i = 0; i < _prepared.Count; i++)
        {
            var c = _prepared[i];
            colliders++;
            if (c.IsActiveAndEnabled) continue;
            shapes += MakeAhead(c);
        }
        _prepared.Clear();
        if (colliders == 0) return;
        _byShape.EnsureCapacity(_byShape.Count + shapes);
        _byId.EnsureCapacity(_byId.Count + colliders);
        _colliders.EnsureCapacity(_colliders.Count + colliders);
        _dirty.EnsureCapacity(_dirty.Count + colliders);
        _statics.EnsureCapacity(_statics.Count + colliders);
        _triggers.EnsureCapacity(_triggers.Count + colliders);
        _moverShapes.EnsureCapacity(_moverShapes.Count + shapes);
        _moverColliders.EnsureCapacity(_moverColliders.Count + shapes);
        _parkedStatics.EnsureCapacity(_parkedStatics.Count + colliders);
    }
}
