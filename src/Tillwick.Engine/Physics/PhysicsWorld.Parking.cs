// Colliders switched off and on again in play: their shapes (and a static one's body) are kept for the next switch-on,
// and those a scene starts with switched off have theirs made while the scene is prepared, so play makes none.
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Tillwick.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<ColliderShape> _prepared = new();
    // Colliders keeping a static body in the world without shapes (removed once they are destroyed).
    private readonly List<ColliderShape> _parkedStatics = new();

    internal void NotePrepared(ColliderShape c) => _prepared.Add(c);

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
