// The per-runtime physics world over Jitter2: bodies, colliders, stepping and transform sync.
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tillwick.Engine.Physics;

/// <summary>
/// Runs once per physics step (after the physics-step hooks): applies pending collider attachments, takes moved
/// transforms and kinematic moves into Jitter2, steps Jitter2 by the fixed step, writes simulated poses back to the
/// transforms, then reports trigger pairs that started or stopped overlapping. Bodies and shapes are only added or
/// removed outside Jitter2's step (never from its callbacks). Get it with <c>Runtime.Current.GetSystem&lt;PhysicsWorld&gt;()</c>.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem, IBroadPhaseFilter
{
    private readonly World _world;
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<ColliderShape> _colliders = new();
    private readonly List<ColliderShape> _dirty = new();
    private readonly Dictionary<RigidBodyShape, ColliderShape> _byShape = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, ColliderShape> _byId = new();
    private readonly List<RigidBodyShape> _shapeBuffer = new();
    private int _nextId = 1;
    // Colliders sorted by role, rebuilt from _colliders when attachments change (not every step).
    private readonly List<ColliderShape> _statics = new();          // colliders with a static body of their own
    private Transform[] _staticTransforms = [];                     // their transforms and synced versions, side by side
    private int[] _staticVersions = [];                             // for the per-step check
    private readonly List<ColliderShape> _triggers = new();         // attached trigger volumes, in collider order
    private bool _rolesDirty = true;
    // Increases whenever a collider is attached, detached or a static one moves: trigger pairs with static
    // colliders found at an unchanged pose stay valid while it stays the same.
    private int _layoutEpoch;

    public PhysicsWorld()
    {
        _world = JitterWarmUp.TakeFirstWorld() ?? new World();
        _world.BroadPhaseFilter = this;
        _world.DynamicTree.Filter = KeepsPair;
        _world.SubstepCount = 2; // 0.02 s steps: two substeps keep each below Jitter2's 1/60 s guidance
        _rayPre = RayPre;
        _rayPost = RayPost;
        _rayPostAll = RayPostAll;
        JitterWarmUp.StartCompiling();
    }

    /// <summary>
    /// Jitter2's collision test keeps its deep-overlap buffers per thread and makes them the first time two shapes
    /// overlap deeply (some 35 KB, in the middle of play): one such test at the first step makes them on the thread
    /// that steps, with the room its island searches and tree walks keep per thread.
    /// </summary>
    [ThreadStatic] private static bool t_narrowPhaseWarm;
    private int _reservedFor = -1;

    /// <summary>
    /// The world's pools and room, for its bodies as they are after the attachments (and again each time their number
    /// has grown by half, which a scene does while it loads), with its per-thread queues on the thread that steps.
    /// </summary>
    private void Reserve()
    {
        int bodies = _world.RigidBodies.Count;
        if (bodies <= _reservedFor) return;
        JitterWarmUp.Reserve(_world);
        _reservedFor = bodies + bodies / 2;
    }

    private static void WarmUp()
    {
        if (t_narrowPhaseWarm) return;
        t_narrowPhaseWarm = true;
        var a = new BoxShape(1f);
        var b = new BoxShape(1f);
        NarrowPhase.MprEpa(a, b, JQuaternion.Identity, JQuaternion.Identity, JVector.Zero, new JVector(0.3f, 0.2f, 0.1f),
            out _, out _, out _, out _);
        JitterWarmUp.ReserveThread();
    }

    public override FrameStage Stage => FrameStage.PhysicsStep;

    /// <summary>World gravity in units per second squared; default (0, −9.81, 0).</summary>
    public Vector3 Gravity { get => _world.Gravity.ToV(); set => _world.Gravity = value.ToJ(); }

    /// <summary>The Jitter2 world, for engine code that needs more than this kit offers.</summary>
    internal World Native => _world;

    /// <summary>Number of live colliders (tests, diagnostics).</summary>
    public int ColliderCount => _colliders.Count;

    public override void Run()
    {
        float dt = GameTime.FixedDeltaTime;
        WarmUp();
        Flush();
        Reserve();
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].BeforeStep(dt);
        SyncStatics();
        StepAll(dt);
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].AfterStep();
        UpdateTriggers();
    }

    public override void Shutdown() => _world.Dispose();

    // ---- bodies and colliders -------------------------------------------------------------------------------

    internal void AddBody(PhysicsBody body)
    {
        if (body.Native is not null) return;
        var native = TakeKeptBody(body);
        if (native is null)
        {
            native = _world.CreateRigidBody();
            JitterWarmUp.Reserve(native, JitterWarmUp.BodyRoom);
        }
        RoomForShapes(body, native);
        native.Tag = body;
        body.OnNativeCreated(native);
        _bodies.Add(body);
        _fullStepNeeded = true;
        // Colliders of this object and its children now belong to it.
        MarkCollidersDirty(body.SceneObject);
    }

    /// <summary>Marks the enabled colliders of an object and its active children, in their order, without making a list.</summary>
    private void MarkCollidersDirty(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ColliderShape c && c.Stage != ComponentStage.Destroyed && c.IsActiveAndEnabled) MarkDirty(c);
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) MarkCollidersDirty(t.GetChild(i).SceneObject);
    }

    internal void RemoveBody(PhysicsBody body)
    {
        if (body.Native is not { } native) return;
        for (int i = 0; i < _colliders.Count; i++)
            if (ReferenceEquals(_colliders[i].Owner, body)) { Detach(_colliders[i]); MarkDirty(_colliders[i]); }
        // By reference: the list's own removal makes the type's equality comparer at its first use (in play).
        for (int i = _bodies.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_bodies[i], body)) { _bodies.RemoveAt(i); break; }
        CatchUpTree();
        if (body.IsDestroyed) _world.Remove(native);
        else KeepBody(body, native);
        _fullStepNeeded = true;
        body.OnNativeRemoved();
    }

    internal void AddCollider(ColliderShape c)
    {
        if (c.Id == 0) c.Id = _nextId++;
        _byId[c.Id] = c;
        if (!_colliders.Contains(c)) _colliders.Add(c);
        MarkDirty(c);
        StartGroundMesh(c);
    }

    internal void RemoveCollider(ColliderShape c)
    {
        _colliders.Remove(c);
        _dirty.Remove(c);
        _rolesDirty = true; _layoutEpoch++; _fullStepNeeded = true;
        bool wasAttached = c.Attached;
        Detach(c);
        // Switched off before it was ever attached (while its scene comes to life): what it will need is made now.
        if (!wasAttached) MakeAhead(c);
        LeaveAllPairs(c);
        _byId.Remove(c.Id);
    }

    internal void MarkDirty(ColliderShape c) { if (!_dirty.Contains(c)) _dirty.Add(c); }

    /// <summary>Attaches colliders enabled or changed since the last step (the body they belong to may have been enabled after them).</summary>
    internal void Flush()
    {
        if (_dirty.Count == 0) { if (_parkedGround.Count > 0) ReleaseParkedGround(); _groundMeshes.Clear(); return; }
        for (int i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            if (!c.IsActiveAndEnabled) continue;
            Detach(c);
            Attach(c);
        }
        _dirty.Clear();
        if (_parkedGround.Count > 0) ReleaseParkedGround();
        _groundMeshes.Clear(); // any left were for colliders that went before being attached
    }

    private void Attach(ColliderShape c)
    {
        CatchUpTree();
        var body = FindOwner(c);
        RigidBody target;
        Vector3 offset; Quaternion rotation;
        if (body is not null && body.Native is not null)
        {
            var inv = Quaternion.Inverse(body.Transform.Rotation);
            offset = MathUtil.Rotate(c.Transform.Position - body.Transform.Position, inv);
            rotation = Quaternion.Normalize(inv * c.Transform.Rotation);
        }
        else
        {
            if (TryAdoptGround(c)) return;
            offset = Vector3.Zero; rotation = Quaternion.Identity;
        }
        var scale = c.Transform.LossyScale;
        c.Keyed = KeyOf(c, offset, rotation, scale, out c.ShapesKey);
        bool reuse = c.HasParked && c.Keyed && ReferenceEquals(c.ParkedOwner, body) && (body is not null || c.ParkedStatic is not null) &&
                     c.ShapesKey.Matches(c.ParkedKey);
        if (!reuse) ReleaseParked(c);
        if (body is not null && body.Native is { } native) target = native;
        else
        {
            if (reuse) { target = c.ParkedStatic!; c.ParkedStatic = null; }
            else
            {
                target = _world.CreateRigidBody();
                target.MotionType = MotionType.Static;
                JitterWarmUp.Reserve(target, c is TerrainCollider or MeshCollider ? JitterWarmUp.GroundRoom : JitterWarmUp.StaticRoom);
            }
            target.Position = c.Transform.Position.ToJ();
            target.Orientation = c.Transform.Rotation.ToJ();
            target.Tag = c;
            c.OwnStatic = target;
            c.SyncedVersion = c.Transform.Version;
        }
        _shapeBuffer.Clear();
        if (reuse)
        {
            for (int i = 0; i < c.ParkedShapes.Count; i++) _shapeBuffer.Add(c.ParkedShapes[i]);
            c.ParkedShapes.Clear();
            c.HasParked = false; c.ParkedOwner = null;
        }
        else if (body is not null || !TryTakeGroundMesh(c, _shapeBuffer)) c.BuildShapes(_shapeBuffer, offset, rotation, scale);
        for (int i = 0; i < _shapeBuffer.Count; i++)
        {
            var s = _shapeBuffer[i];
            c.Shapes.Add(s);
            _byShape[s] = c;
        }
        // Room to keep them at the switch-off (mostly made with the scene, at its first step).
        if (c.Keyed) c.ParkedShapes.EnsureCapacity(c.Shapes.Count);
        // One by one (a list passed as a sequence makes an enumerator), mass and inertia taken once after the last.
        for (int i = 0; i < c.Shapes.Count; i++)
            target.AddShape(c.Shapes[i], body is null || i < c.Shapes.Count - 1 ? MassInertiaUpdateMode.Preserve : MassInertiaUpdateMode.Update);
        // A static collider's shapes stay where they are: take them out of the tree's moving set, or the tree re-boxes
        // each of them every step (a static body never sleeps its shapes). One that moves gets them back (below).
        if (body is null && !c.MovesAlone)
            for (int i = 0; i < c.Shapes.Count; i++) _world.DynamicTree.DeactivateProxy(c.Shapes[i]);
        c.Owner = body;
        c.Attached = true;
        _rolesDirty = true; _layoutEpoch++; _fullStepNeeded = true;
        body?.OnShapesChanged();
        if (body is not null) body.ApplySettings();
    }

    private void Detach(ColliderShape c)
    {
        if (!c.Attached || TryParkGround(c)) return;
        CatchUpTree();
        bool park = c.Keyed && c.Shapes.Count > 0;
        if (park) ReleaseParked(c);
        foreach (var s in c.Shapes)
        {
            _byShape.Remove(s);
            if (c.OwnStatic is null) { if (s.RigidBody is { } rb) rb.RemoveShape(s, MassInertiaUpdateMode.Update); }
            else if (park) c.OwnStatic.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        if (park)
        {
            for (int i = 0; i < c.Shapes.Count; i++) c.ParkedShapes.Add(c.Shapes[i]);
            c.ParkedKey = c.ShapesKey;
            c.ParkedOwner = c.Owner;
            c.HasParked = true;
            if (c.OwnStatic is { } keep)
            {
                // Left in the world without shapes: the ray index and the static grid must not take it for the same collider as before.
                c.ParkedStatic = keep;
                c.GridBody = null;
                if (_stillEntry.TryGetValue(c, out int e)) DropStill(e);
                if (!c.InParkedList) { c.InParkedList = true; _parkedStatics.Add(c); }
                c.OwnStatic = null;
            }
        }
        c.Shapes.Clear();
        c.Keyed = false;
        if (c.OwnStatic is { } own) { _world.Remove(own); c.OwnStatic = null; }
        c.Owner?.OnShapesChanged();
        c.Owner = null;
        c.Attached = false;
        _rolesDirty = true; _layoutEpoch++; _fullStepNeeded = true;
    }

    private static PhysicsBody? FindOwner(ColliderShape c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var b = t.SceneObject.Get<PhysicsBody>();
            if (b is not null && b.IsActiveAndEnabled && b.Native is not null) return b;
        }
        return null;
    }

    /// <summary>
    /// Static colliders moved through their transform follow it (the first move puts their shapes back in the moving
    /// set). Their transforms are watched: while none of the watched transforms has moved since the last look (and the
    /// roles are as then), none is looked at.
    /// </summary>
    private void SyncStatics()
    {
        RefreshRoles();
        int moves = Transform.WatchedMoves;
        if (!_staticsUnlooked && moves == _watchedMovesSeen) return;
        _staticsUnlooked = false;
        _watchedMovesSeen = moves;
        var transforms = _staticTransforms;
        var versions = _staticVersions;
        for (int i = 0; i < _statics.Count; i++)
        {
            if (transforms[i].Version == versions[i]) continue;
            var c = _statics[i];
            if (c.OwnStatic is not { } own) continue;
            _layoutEpoch++; _fullStepNeeded = true;
            CatchUpTree();
            if (!c.MovesAlone)
            {
                c.MovesAlone = true;
                for (int s = 0; s < c.Shapes.Count; s++) _world.DynamicTree.ActivateProxy(c.Shapes[s]);
            }
            own.Position = c.Transform.Position.ToJ();
            own.Orientation = c.Transform.Rotation.ToJ();
            c.SyncedVersion = versions[i] = c.Transform.Version;
        }
    }

    private int _watchedMovesSeen;
    private bool _staticsUnlooked;   // the static colliders were sorted again since they were last looked at

    /// <summary>Sorts the colliders by role again after attachments changed.</summary>
    private void RefreshRoles()
    {
        if (!_rolesDirty) return;
        _rolesDirty = false;
        _staticsUnlooked = true;
        _statics.Clear(); _triggers.Clear(); _moverShapes.Clear(); _moverColliders.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.OwnStatic is not null) _statics.Add(c);
            if (!c.Attached) continue;
            if (c.Owner is not null)
                for (int s = 0; s < c.Shapes.Count; s++) { _moverShapes.Add(c.Shapes[s]); _moverColliders.Add(c); }
            if (c.IsTrigger) _triggers.Add(c);
        }
        if (_staticTransforms.Length < _statics.Count)
        {
            _staticTransforms = new Transform[_statics.Count + 16];
            _staticVersions = new int[_statics.Count + 16];
        }
        for (int i = 0; i < _statics.Count; i++)
        {
            var t = _statics[i].Transform;
            t.Watched = true;
            _staticTransforms[i] = t; _staticVersions[i] = _statics[i].SyncedVersion;
        }
    }

    /// <summary>
    /// The tree's pair filter: Jitter2's own (no pair of one body's shapes), and no pair of two static bodies' shapes,
    /// which never make a contact (Jitter2's step passes them over). Without it the ground's triangles and the still
    /// colliders standing on them fill the pair table at the load with some 1,300 pairs, which every full step walks
    /// until they are pruned, 128 slots of the table a step (a thousand steps and more).
    /// </summary>
    private static bool KeepsPair(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        a is not RigidBodyShape sa || b is not RigidBodyShape sb ||
        (!ReferenceEquals(sa.RigidBody, sb.RigidBody) && !(sa.RigidBody.MotionType == MotionType.Static && sb.RigidBody.MotionType == MotionType.Static));

    /// <summary>Pairs in the tree's pair table (tests).</summary>
    internal int PotentialPairs { get { CatchUpTree(); return _world.DynamicTree.HashSetInfo.Count; } }

    internal ColliderShape? ColliderOf(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape s && _byShape.TryGetValue(s, out var c) ? c : null;

    /// <summary>Broad phase: trigger volumes never make contacts; shapes of one body never touch each other.</summary>
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        var ca = ColliderOf(a);
        var cb = ColliderOf(b);
        if (ca is null || cb is null) return true;
        if (ca.IsTrigger || cb.IsTrigger) return false;
        if (a is RigidBodyShape sa && b is RigidBodyShape sb && ReferenceEquals(sa.RigidBody, sb.RigidBody)) return false;
        return true;
    }
}
