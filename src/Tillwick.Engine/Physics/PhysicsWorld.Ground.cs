// The ground's collider kept over a scene load: a scene loaded again gets the same triangles back instead of
// removing thousands of them from the tree and building them all again.
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Tillwick.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>A ground collider's static body and triangles, left in the world when the collider went.</summary>
    private sealed record ParkedGround(float[] Key, Vector3 Position, Quaternion Rotation, RigidBody Body, RigidBodyShape[] Shapes);

    private readonly List<ParkedGround> _parkedGround = new();

    /// <summary>
    /// Instead of removing a ground collider's body, keeps it aside until the next attachment pass (no step or query
    /// runs before it, and its shapes are no longer known to queries or triggers): a ground built from the same
    /// heights at the same place takes it over there; any other is removed there.
    /// </summary>
    private bool TryParkGround(ColliderShape c)
    {
        if (c is not TerrainCollider ground || ground.BuiltKey is not { } key || c.OwnStatic is not { } own || c.MovesAlone ||
            c.SyncedVersion != c.Transform.Version || c.Shapes.Count == 0) return false;
        var shapes = c.Shapes.ToArray();
        foreach (var s in shapes) _byShape.Remove(s);
        own.Tag = null;
        _parkedGround.Add(new ParkedGround(key, c.Transform.Position, c.Transform.Rotation, own, shapes));
        c.Shapes.Clear();
        c.OwnStatic = null;
        c.Owner = null;
        c.Attached = false;
        ground.BuiltKey = null;
        _rolesDirty = true; _layoutEpoch++;
        return true;
    }

    /// <summary>Gives a ground collider about to be built the parked body built from the same heights at the same place, if there is one.</summary>
    private bool TryAdoptGround(ColliderShape c)
    {
        if (c is not TerrainCollider ground) return false;
        var key = ground.BuildKey(c.Transform.LossyScale);
        ground.BuiltKey = key;
        if (key is null) return false;
        var position = c.Transform.Position;
        var rotation = c.Transform.Rotation;
        for (int i = 0; i < _parkedGround.Count; i++)
        {
            var p = _parkedGround[i];
            if (p.Position != position || p.Rotation != rotation || !p.Key.AsSpan().SequenceEqual(key)) continue;
            _parkedGround.RemoveAt(i);
            p.Body.Tag = c;
            c.OwnStatic = p.Body;
            c.SyncedVersion = c.Transform.Version;
            foreach (var s in p.Shapes)
            {
                c.Shapes.Add(s);
                _byShape[s] = c;
            }
            c.Owner = null;
            c.Attached = true;
            _rolesDirty = true; _layoutEpoch++;
            return true;
        }
        return false;
    }

    /// <summary>Removes the parked ground bodies nothing took over.</summary>
    private void ReleaseParkedGround()
    {
        for (int i = 0; i < _parkedGround.Count; i++) _world.Remove(_parkedGround[i].Body);
        _parkedGround.Clear();
    }
}
