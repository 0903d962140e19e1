// The ground's collider kept over a scene load: a scene loaded again gets the same triangles back instead of
// removing thousands of them from the tree and building them all again. A fresh ground's triangle mesh is built on a
// worker from a copy of its heights while the scene loads, and attached on the main thread as before.
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Tillwick.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>A ground collider's static body and triangles, left in the world when the collider went.</summary>
    private sealed record ParkedGround(float[] Key, Vector3 Position, Quaternion Rotation, RigidBody Body, RigidBodyShape[] Shapes);

    private readonly List<ParkedGround> _parkedGround = new();

    /// <summary>A ground collider's triangle mesh being built on a worker from <see cref="Key"/> (with no offset or turn: a static body of its own).</summary>
    private sealed record GroundMesh(TerrainCollider Collider, float[] Key, Content.PoolWork<TriangleMesh?> Mesh);

    private readonly List<GroundMesh> _groundMeshes = new();

    /// <summary>Off: ground meshes are built when attached, on the main thread (tests compare the two).</summary>
    internal static bool GroundMeshOnWorker = true;

    /// <summary>Ground colliders attached with a mesh made ahead (by a worker, or by the main thread when none had begun it; tests, diagnostics).</summary>
    internal int GroundMeshesFromWorker { get; private set; }

    /// <summary>
    /// When a ground collider is enabled without a physics body: unless a parked body will be taken over, starts
    /// building its triangle mesh on a worker from a copy of what the build reads (its key). Only the mesh is made
    /// there; its shapes are made and put in the tree when it is attached, on the main thread, in the usual order.
    /// </summary>
    private void StartGroundMesh(ColliderShape c)
    {
        if (!GroundMeshOnWorker || c is not TerrainCollider ground || FindOwner(c) is not null) return;
        for (int i = _groundMeshes.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_groundMeshes[i].Collider, ground)) _groundMeshes.RemoveAt(i);
        var key = ground.BuildKey(c.Transform.LossyScale);
        if (key is null) return;
        var position = c.Transform.Position;
        var rotation = c.Transform.Rotation;
        foreach (var p in _parkedGround)
            if (p.Position == position && p.Rotation == rotation && p.Key.AsSpan().SequenceEqual(key)) return;
        _groundMeshes.Add(new GroundMesh(ground, key, MeshWork(key)));
    }

    // Its own method: a lambda in the one above would make the closure for the key at every collider's enable, a
    // trigger zone switched on in play too, before it knows the collider is no ground.
    private static Content.PoolWork<TriangleMesh?> MeshWork(float[] key) =>
        new(() => TerrainCollider.MeshFromKey(key, Vector3.Zero, Quaternion.Identity));

    /// <summary>
    /// For a ground collider getting a static body of its own (after <see cref="TryAdoptGround"/> set its key): adds the
    /// shapes of the mesh built on the worker, waiting for it, when that was built from the same key. False when there
    /// is none or it differs (heights, size or scale changed since), or its build failed: then it is built here.
    /// </summary>
    private bool TryTakeGroundMesh(ColliderShape c, List<RigidBodyShape> into)
    {
        if (c is not TerrainCollider ground || _groundMeshes.Count == 0) return false;
        for (int i = 0; i < _groundMeshes.Count; i++)
        {
            var p = _groundMeshes[i];
            if (!ReferenceEquals(p.Collider, ground)) continue;
            _groundMeshes.RemoveAt(i);
            if (ground.BuiltKey is not { } key || !key.AsSpan().SequenceEqual(p.Key)) return false;
            TriangleMesh? mesh;
            try { mesh = p.Mesh.Result; }
            catch (AggregateException) { return false; }
            if (mesh is not null) MeshCollider.AddShapes(into, mesh);
            GroundMeshesFromWorker++;
            return true;
        }
        return false;
    }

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

    /// <summary>
    /// At the end of a scene's bringing to life: attaches the ground colliders waiting to be attached (and any waiting
    /// before them, so that everything is attached in the order the first step would attach it), instead of leaving them
    /// to the first ray cast or step of the first frame. Putting the ground's thousands of triangles in the tree is
    /// then part of the load. The others wait for the first step as before.
    /// </summary>
    internal void AttachGroundNow()
    {
        int last = -1;
        for (int i = 0; i < _dirty.Count; i++)
            if (_dirty[i] is TerrainCollider { IsActiveAndEnabled: true } g && FindOwner(g) is null) last = i;
        if (last < 0) return;
        for (int i = 0; i <= last; i++)
        {
            var c = _dirty[i];
            if (!c.IsActiveAndEnabled) continue;
            Detach(c);
            Attach(c);
        }
        _dirty.RemoveRange(0, last + 1);
    }

    /// <summary>Removes the parked ground bodies nothing took over.</summary>
    private void ReleaseParkedGround()
    {
        CatchUpTree();
        for (int i = 0; i < _parkedGround.Count; i++) _world.Remove(_parkedGround[i].Body);
        _parkedGround.Clear();
    }
}
