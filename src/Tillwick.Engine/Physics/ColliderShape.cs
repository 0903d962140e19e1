// Base of the colliders: a shape on a scene object, solid or a trigger volume.
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Tillwick.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest enabled <see cref="PhysicsBody"/> on its object or
/// a parent and moves with it; without one it is static (it may still be moved through its transform).
/// A trigger volume (<see cref="IsTrigger"/>) takes no part in collisions: the world reports colliders that start
/// and stop overlapping it, once per pair, to the behaviours of both objects (trigger entered / trigger left), and
/// reports a pair as left when either side is disabled or destroyed. Pairs of two static colliders are never reported.
/// Ray casts ignore trigger volumes unless asked. Shapes are built from the fields when the collider is enabled;
/// call <see cref="Rebuild"/> after changing sizes at run time.
/// </summary>
public abstract class ColliderShape : Behaviour
{
    /// <summary>A trigger volume: reports overlaps instead of colliding.</summary>
    public bool IsTrigger;
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center;

    internal int Id;
    internal readonly List<RigidBodyShape> Shapes = new();
    internal RigidBody? OwnStatic;      // the static body made for a collider without a physics body
    internal bool MovesAlone;           // a static collider that has moved: its shapes stay in the tree's moving set
    internal RigidBody? GridBody;       // a static collider: its static body when the static shape grid took its shapes
    internal PhysicsBody? Owner;        // the physics body the shapes are attached to
    internal bool Attached;
    internal int SyncedVersion = -1;
    // A trigger on a body: its pairs with static colliders as found at this pose and collider layout.
    internal readonly List<long> StaticPairs = new(16);   // room for what it meets in play: it grows nothing there
    internal int PairsEpoch = -1;
    internal Jitter2.LinearMath.JVector PairsPosition;
    internal Jitter2.LinearMath.JQuaternion PairsOrientation;
    internal int FirstTriggerBox;       // a static trigger: where its shapes' bounds start in the world's side-by-side table
    // Kept from the last detachment (or made ahead while the scene was prepared) for the next attachment: its shapes
    // (in no body and out of the tree), the static body they were in (left in the world without shapes), and what
    // they were built from. Taken again when built from the same fields for the same owner at the same place in it.
    internal readonly List<RigidBodyShape> ParkedShapes = new();
    internal RigidBody? ParkedStatic;
    internal PhysicsBody? ParkedOwner;
    internal bool HasParked;
    internal ShapeKey ParkedKey;
    internal bool InParkedList;
    internal ShapeKey ShapesKey;        // what the attached shapes were built from
    internal bool Keyed;                // the attached shapes may be kept (ShapesKey is set)

    /// <summary>The body this collider moves with, or null when it is static.</summary>
    public PhysicsBody? AttachedBody => Owner;

    /// <summary>The collider's layer is its object's layer.</summary>
    public int Layer => SceneObject.Layer;

    private PhysicsWorld World => Runtime.Current.GetSystem<PhysicsWorld>();

    protected internal override void EnginePrepare() => World.NotePrepared(this);
    protected internal override void OnEnabled() => World.AddCollider(this);
    protected internal override void OnDisabled() => World.RemoveCollider(this);

    /// <summary>Builds the shapes again from the fields (after a size change).</summary>
    public void Rebuild() { if (IsActiveAndEnabled) World.MarkDirty(this); }

    /// <summary>
    /// Adds this collider's Jitter2 shapes to <paramref name="into"/>, placed in the frame of the body they attach to:
    /// <paramref name="offset"/> and <paramref name="rotation"/> are the object's pose in that frame, <paramref name="scale"/> its world scale.
    /// </summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale);

    /// <summary>Wraps a shape centred on the object's origin so that it sits at the given pose in the body frame.</summary>
    internal static RigidBodyShape Place(RigidBodyShape shape, Vector3 at, Quaternion rotation)
    {
        bool moved = at.LengthSquared() > 1e-12f;
        bool turned = MathF.Abs(rotation.W) < 1f - 1e-6f;
        if (!moved && !turned) return shape;
        return new TransformedShape(shape, at.ToJ(), rotation.ToJMatrix());
    }

    /// <summary>The fields this collider's shapes are built from, when they are few numbers (false: its shapes are never kept for re-use).</summary>
    internal virtual bool Fields(out Vector4 a, out Vector4 b) { a = b = default; return false; }

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}

/// <summary>What a collider's shapes were built from: its fields, its pose in the frame of the body they attach to, its scale.</summary>
internal readonly record struct ShapeKey(Vector4 A, Vector4 B, Vector3 Offset, Quaternion Rotation, Vector3 Scale)
{
    /// <summary>The same fields exactly; pose and scale alike to within rounding (a body's pose read back from a moved body differs in the last bits).</summary>
    public bool Matches(in ShapeKey o) =>
        A == o.A && B == o.B && Near(Offset, o.Offset) && Near(Scale, o.Scale) &&
        (Near(Rotation, o.Rotation) || Near(Rotation, Quaternion.Negate(o.Rotation)));

    private static bool Near(Vector3 x, Vector3 y) => Vector3.DistanceSquared(x, y) <= Tol(x.Length()) * Tol(x.Length());
    private static bool Near(Quaternion x, Quaternion y) =>
        MathF.Abs(x.X - y.X) <= 1e-5f && MathF.Abs(x.Y - y.Y) <= 1e-5f && MathF.Abs(x.Z - y.Z) <= 1e-5f && MathF.Abs(x.W - y.W) <= 1e-5f;
    private static float Tol(float size) => 1e-5f + 1e-5f * size;
}
