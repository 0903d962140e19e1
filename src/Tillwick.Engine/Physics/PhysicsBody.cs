// A simulated body: the object's colliders (its own and its children's) move together with it.
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2.Collision;
using Jitter2;
using System.Runtime.CompilerServices;

namespace Tillwick.Engine.Physics;

/// <summary>
/// A rigid body over a Jitter2 body. The object's transform is the body's pose: the world writes the pose of a
/// simulated body back to the transform after each physics step, and a transform moved by code (or a kinematic
/// body's) is taken into the simulation before the next step. Settings are public fields read before each step,
/// so changing <see cref="IsKinematic"/>, <see cref="UseGravity"/>, <see cref="Frozen"/> or <see cref="Mass"/> takes
/// effect at the next physics step. Velocities are in world units per second. A body at rest goes to sleep after
/// about a second; any velocity, force or move wakes it (a kinematic body made only of trigger volumes, which touches
/// nothing, may also stay awake).
/// </summary>
public sealed class PhysicsBody : Behaviour
{
    /// <summary>Mass in kilograms; must be above 0.</summary>
    public float Mass = 1f;
    /// <summary>
    /// Moved only by <see cref="MovePosition"/>, <see cref="MoveRotation"/> or its transform; pushes simulated bodies.
    /// Forces and velocities do nothing: a body stops the moment it becomes kinematic, whatever it was doing.
    /// </summary>
    public bool IsKinematic;
    /// <summary>Whether the world's gravity acts on it.</summary>
    public bool UseGravity = true;
    /// <summary>World axes along which it may not move or about which it may not turn.</summary>
    public FrozenAxes Frozen;
    /// <summary>Surface friction 0..1 (Jitter2 combines the two bodies' values).</summary>
    public float Friction = 0.5f;
    /// <summary>Continuous collision detection for fast bodies.</summary>
    public bool Continuous;

    internal RigidBody? Native;
    internal int SyncedVersion = -1;
    // The native pose last written to the transform (the transform has it while SyncedVersion is current).
    private JVector _writtenPosition;
    private JQuaternion _writtenOrientation;
    // Settings as last given to Jitter2, to apply only changes (changing allowed motion resets solver state).
    private float _appliedMass = -1f;
    private bool _appliedKinematic, _appliedGravity = true;
    private FrozenAxes _appliedFrozen;
    private float _appliedFriction = -1f;
    private bool _appliedContinuous;
    // A kinematic move asked for the next step.
    private bool _hasMoveTarget, _hasRotateTarget;
    private Vector3 _moveTarget;
    private Quaternion _rotateTarget = Quaternion.Identity;
    private bool _moveVelocitySet;
    // Velocities set before the native body exists (not enabled yet).
    private Vector3 _pendingVelocity, _pendingAngular;

    private PhysicsWorld World => Runtime.Current.GetSystem<PhysicsWorld>();

    /// <summary>Linear velocity in world units per second. Frozen axes read and stay 0; a kinematic body ignores it and reads 0.</summary>
    public Vector3 Velocity
    {
        get => Native is { } n ? n.Velocity.ToV() : _pendingVelocity;
        set
        {
            if (Native is { } n) { ApplySettings(); if (IsKinematic) return; n.Velocity = value.ToJ(); if (value != Vector3.Zero) Wake(n); }
            else _pendingVelocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second about world axes; a kinematic body ignores it and reads 0.</summary>
    public Vector3 AngularVelocity
    {
        get => Native is { } n ? n.AngularVelocity.ToV() : _pendingAngular;
        set
        {
            if (Native is { } n) { ApplySettings(); if (IsKinematic) return; n.AngularVelocity = value.ToJ(); if (value != Vector3.Zero) Wake(n); }
            else _pendingAngular = value;
        }
    }

    /// <summary>The simulated position (the transform's position after the last step).</summary>
    public Vector3 Position => Native?.Position.ToV() ?? Transform.Position;
    public Quaternion Rotation => Native?.Orientation.ToQ() ?? Transform.Rotation;

    /// <summary>True while the body sleeps (at rest, not simulated until something wakes it).</summary>
    public bool IsSleeping => Native is { } n && !n.IsActive && !_wakePending;

    public void WakeUp() { if (Native is { } n) Wake(n); }

    // Jitter2 wakes a body at its next step; until then the body counts as awake.
    private bool _wakePending;
    private void Wake(RigidBody n) { if (!n.IsActive) { n.SetActivationState(true); _wakePending = true; _needsFullStep = true; _activationAsked = true; } }
    public void Sleep() { if (Native is { } n && !IsKinematic) { n.Velocity = JVector.Zero; n.AngularVelocity = JVector.Zero; n.SetActivationState(false); _needsFullStep = true; } }

    /// <summary>Adds a force (or impulse) for the next physics step, waking the body. Does nothing on a kinematic body.</summary>
    public void AddForce(Vector3 force, ForceKind kind = ForceKind.Force)
    {
        if (Native is not { } n || IsKinematic) return;
        ApplySettings();
        switch (kind)
        {
            case ForceKind.Force: { var f = force.ToJ(); n.AddForce(f); Wake(n); break; }
            case ForceKind.Acceleration: { var f = (force * Mass).ToJ(); n.AddForce(f); Wake(n); break; }
            case ForceKind.Impulse: n.Velocity = (n.Velocity.ToV() + force / Mass).ToJ(); Wake(n); break;
            case ForceKind.VelocityChange: n.Velocity = (n.Velocity.ToV() + force).ToJ(); Wake(n); break;
        }
    }

    /// <summary>Moves a kinematic body to <paramref name="position"/> over the next physics step (pushing what is in the way). On a simulated body it teleports.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsKinematic) { Transform.Position = position; return; }
        _moveTarget = position; _hasMoveTarget = true;
    }

    /// <summary>Turns a kinematic body to <paramref name="rotation"/> over the next physics step. On a simulated body it teleports.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!IsKinematic) { Transform.Rotation = rotation; return; }
        _rotateTarget = Quaternion.Normalize(rotation); _hasRotateTarget = true;
    }

    protected internal override void OnEnabled() => World.AddBody(this);
    protected internal override void OnDisabled() => World.RemoveBody(this);
    protected internal override void EngineDestroy() { if (KeptNative is not null) World.DropKeptBody(this); }

    // The Jitter2 body kept from the last switch-off for the next switch-on, and its rest time then.
    internal RigidBody? KeptNative;
    internal float KeptRestTime;
    internal bool InKeptList;

    internal void RoomForShapes(int n) => _shapeColliders.EnsureCapacity(n);

    internal void OnNativeCreated(RigidBody native)
    {
        Native = native;
        _needsFullStep = true; _planned = false; _activationAsked = false; _shapeCollidersStale = true;
        _appliedMass = -1f; _appliedFriction = -1f;
        _appliedKinematic = false; _appliedGravity = true; _appliedFrozen = FrozenAxes.None; _appliedContinuous = false;
        native.Position = Transform.Position.ToJ();
        native.Orientation = Transform.Rotation.ToJ();
        SyncedVersion = Transform.Version;
        _writtenPosition = native.Position; _writtenOrientation = native.Orientation;
        ApplySettings();
        if (!IsKinematic && _pendingVelocity != Vector3.Zero) native.Velocity = _pendingVelocity.ToJ();
        if (!IsKinematic && _pendingAngular != Vector3.Zero) native.AngularVelocity = _pendingAngular.ToJ();
        _pendingVelocity = _pendingAngular = Vector3.Zero;
    }

    internal void OnNativeRemoved() { Native = null; _hasMoveTarget = _hasRotateTarget = _moveVelocitySet = false; }

    /// <summary>Called after shapes were added or removed: mass and inertia follow the shapes.</summary>
    internal void OnShapesChanged() { _appliedMass = -1f; _needsFullStep = true; _shapeCollidersStale = true; }

    // The collider of each of the native body's shapes, in shape order, taken again after its shapes change (the
    // per-step tests read whether each is a trigger volume without a look-up per shape).
    private readonly List<ColliderShape?> _shapeColliders = new(4);
    private bool _shapeCollidersStale = true;

    /// <summary>Whether shape <paramref name="i"/> of the native body belongs to a solid (not trigger) collider.</summary>
    internal bool IsSolidShape(PhysicsWorld world, int i)
    {
        if (_shapeCollidersStale && Native is { } n)
        {
            _shapeCollidersStale = false;
            _shapeColliders.Clear();
            for (int s = 0; s < n.Shapes.Count; s++) _shapeColliders.Add(world.ColliderOf(n.Shapes[s]));
        }
        return (uint)i < (uint)_shapeColliders.Count && _shapeColliders[i] is { IsTrigger: false };
    }

    /// <summary>Gives changed settings to Jitter2.</summary>
    internal void ApplySettings()
    {
        if (Native is not { } n) return;
        if (_appliedKinematic != IsKinematic || (_appliedMass != Mass && !IsKinematic) || _appliedGravity != UseGravity ||
            _appliedFrozen != Frozen || _appliedFriction != Friction || _appliedContinuous != Continuous)
            _needsFullStep = true;
        if (_appliedKinematic != IsKinematic)
        {
            n.MotionType = IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            _appliedKinematic = IsKinematic;
            // A kinematic body keeps no motion of its own (Jitter2 would carry it along at its last velocity).
            if (IsKinematic) { n.Velocity = JVector.Zero; n.AngularVelocity = JVector.Zero; }
            _appliedMass = -1f;
        }
        if (_appliedMass != Mass && !IsKinematic)
        {
            n.SetMassInertia(Mass > 0 ? Mass : 1f);
            _appliedMass = Mass;
        }
        if (_appliedGravity != UseGravity) { n.AffectedByGravity = UseGravity; _appliedGravity = UseGravity; }
        if (_appliedFrozen != Frozen) { n.AllowedMotion = ToMotion(Frozen); _appliedFrozen = Frozen; }
        if (_appliedFriction != Friction) { n.Friction = Math.Clamp(Friction, 0f, 1f); _appliedFriction = Friction; }
        if (_appliedContinuous != Continuous) { n.EnableCcd = Continuous; _appliedContinuous = Continuous; }
    }

    private static MotionAxes ToMotion(FrozenAxes f)
    {
        var m = MotionAxes.All;
        if ((f & FrozenAxes.PositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((f & FrozenAxes.PositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((f & FrozenAxes.PositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((f & FrozenAxes.RotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((f & FrozenAxes.RotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((f & FrozenAxes.RotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    /// <summary>Before a step: settings, a transform moved by code, kinematic moves.</summary>
    internal void BeforeStep(float dt)
    {
        if (Native is not { } n) return;
        ApplySettings();
        if (Transform.Version != SyncedVersion)
        {
            // A pose change drops the body's contacts: set it only when it changed.
            var p = Transform.Position.ToJ();
            var q = Transform.Rotation.ToJ();
            bool moved = !n.Position.Equals(p), turned = !n.Orientation.Equals(q);
            if (moved || turned) SetPose(n, p, q);
            SyncedVersion = Transform.Version;
            _writtenPosition = p; _writtenOrientation = q;
            if (!IsKinematic && (moved || turned)) AskActive(n);
            if ((moved || turned) && !n.IsActive) _needsFullStep = true;   // woken by the move
        }
        if (IsKinematic && (_hasMoveTarget || _hasRotateTarget) && dt > 0)
        {
            if (_hasMoveTarget) n.Velocity = ((_moveTarget - n.Position.ToV()) / dt).ToJ();
            if (_hasRotateTarget)
            {
                var delta = _rotateTarget * Quaternion.Inverse(n.Orientation.ToQ());
                if (delta.W < 0) delta = -delta;
                float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                var axis = new Vector3(delta.X, delta.Y, delta.Z);
                n.AngularVelocity = axis.LengthSquared() > 1e-12f ? (Vector3.Normalize(axis) * (angle / dt)).ToJ() : JVector.Zero;
            }
            _moveVelocitySet = true;
        }
    }

    /// <summary>
    /// Places the native body. Jitter2's pose setters also take the shapes out of its tree and put them back at once
    /// (microseconds each, every step for a body its script or animation moves); an awake body's shapes are in the
    /// tree's moving set, which its next step refits anyway. So an awake body gets the pose written into its data,
    /// with the shape bounds and the dropped contacts the setters would give; a sleeping one goes through the setters,
    /// which also wake it. A turn of a simulated body that may turn also goes through the setter, which brings its
    /// world inertia along (a kinematic body has none, a body frozen in rotation does not turn).
    /// </summary>
    private void SetPose(RigidBody n, JVector position, JQuaternion orientation)
    {
        bool turned = !n.Orientation.Equals(orientation);
        bool inertiaFree = n.MotionType == MotionType.Kinematic || (_appliedFrozen & FrozenAxes.Rotation) == FrozenAxes.Rotation;
        if (!n.IsActive || (turned && !inertiaFree))
        {
            World.CatchUpTree();       // the setters move the shapes in the tree
            _activationAsked = true;   // by the setters
            if (!n.Position.Equals(position)) n.Position = position;
            if (turned) n.Orientation = orientation;
            return;
        }
        ref var data = ref n.Data;
        data.Position = position;
        data.Orientation = orientation;
        var shapes = n.Shapes;
        for (int i = 0; i < shapes.Count; i++) shapes[i].UpdateWorldBoundingBox(0f);
        n.ClearContactCache();
        AskActive(n);   // as the setters do
    }

    // ---- stepping alone (see PhysicsWorld.CanStepAlone) ---------------------------------------------------------

    // Set by anything only Jitter2's full step takes in: a settings change, a wake or sleep request.
    private bool _needsFullStep = true;
    // An activation asked of an awake body, handed to Jitter2 at the start of the next step (it restarts the body's
    // rest clock there, as the setters would).
    private bool _activationAsked;
    // This step's plan, when taken alone: whether the body is simulated and has solid shapes.
    internal bool PlannedDynamic, PlannedSolid;
    private bool _planned;
    private JVector _planPosition, _planVelocity, _planAngular;
    private JQuaternion _planOrientation;

    /// <summary>
    /// Asks Jitter2 to keep the body active at the next step (which also starts its rest clock at zero). An awake body
    /// is asked just before the step: a request made earlier would restart the clock before the step's own velocity
    /// changes are in.
    /// </summary>
    private void AskActive(RigidBody n)
    {
        _activationAsked = true;
        if (!n.IsActive) n.SetActivationState(true);
    }

    internal void BeforeFullStep()
    {
        _planned = false;
        if (_activationAsked && Native is { IsActive: true } awake) awake.SetActivationState(true);
    }

    internal void AfterFullStep()
    {
        _needsFullStep = false;
        _activationAsked = false;
    }

    /// <summary>
    /// Works out this body's step on its own, as Jitter2 integrates a body with no contact: per substep the pending
    /// velocity changes are added, then the pose moves along, with Jitter2's own operations; its end-of-step update
    /// (rest clock, damping, next velocity changes) is Jitter2's own, run when the plan is taken. The plan is only
    /// made where that update leaves the body's island marked active, as the full step would (so the sleeping falls
    /// to the full step that Jitter2 would take to put it to sleep). False when only the full step will do.
    /// </summary>
    internal bool PlanAlone(PhysicsWorld world, RigidBody n, float dt, int substeps)
    {
        _planned = false; PlannedSolid = false; PlannedDynamic = false;
        if (_needsFullStep) return false;
        if (!n.IsActive) return !(_hasMoveTarget || _hasRotateTarget || _activationAsked);   // asleep and left alone
        // Jitter2 reads the island's mark at the start of a step and puts it to sleep when the last step left it
        // unmarked; a body that contacts nothing is an island of its own.
        var island = n.Island;
        if (!JitterState.MarkedAsActive(island) || JitterState.NeedsUpdate(island)) return false;
        bool dynamic = n.MotionType == MotionType.Dynamic;
        if (n.Contacts.Count != 0 || n.Constraints.Count != 0 || n.EnableCcd || n.EnableGyroscopicForces) return false;
        ref var d = ref n.Data;
        JVector p = d.Position, v = d.Velocity, w = d.AngularVelocity;
        JQuaternion q = d.Orientation;
        float h = dt / substeps;
        var dv = d.DeltaVelocity; var dw = d.DeltaAngularVelocity;
        for (int s = 0; s < substeps; s++)
        {
            if (dynamic) { w += dw; v += dv; }
            p += v * h;
            q = JQuaternion.Normalize(MathHelper.RotationQuaternion(w, h) * q);
        }
        if (!EndsMarked(n, v, w, dt)) return false;
        _planVelocity = v; _planAngular = w;
        if (!dynamic)
        {
            // A kinematic body ends its step on its move target.
            if (_hasMoveTarget) p = _moveTarget.ToJ();
            if (_hasRotateTarget) q = _rotateTarget.ToJ();
        }
        _planPosition = p; _planOrientation = q;
        _planned = true;
        PlannedDynamic = dynamic;
        for (int i = 0; i < n.Shapes.Count && !PlannedSolid; i++) PlannedSolid = IsSolidShape(world, i);
        return true;
    }

    /// <summary>
    /// Whether Jitter2's end-of-step update, seeing these velocities, leaves the body's island marked active: a
    /// kinematic body that moves always; otherwise while its rest clock (restarted by an activation asked, advanced
    /// by a step at rest, reset by one in motion) stays below its deactivation time. Jitter2's own test, on the
    /// velocities with its locked axes cleared.
    /// </summary>
    private bool EndsMarked(RigidBody n, JVector v, JVector w, float dt)
    {
        var allowed = n.AllowedMotion;
        if ((allowed & MotionAxes.LinearX) == 0) v.X = 0f;
        if ((allowed & MotionAxes.LinearY) == 0) v.Y = 0f;
        if ((allowed & MotionAxes.LinearZ) == 0) v.Z = 0f;
        if ((allowed & MotionAxes.AngularX) == 0) w.X = 0f;
        if ((allowed & MotionAxes.AngularY) == 0) w.Y = 0f;
        if ((allowed & MotionAxes.AngularZ) == 0) w.Z = 0f;
        bool kinematic = n.MotionType == MotionType.Kinematic;
        bool resting = kinematic
            ? v.Equals(JVector.Zero) && w.Equals(JVector.Zero)
            : w.LengthSquared() < JitterState.RestAngularSq(n) && v.LengthSquared() < JitterState.RestLinearSq(n);
        if (kinematic && !resting) return true;
        float clock = _activationAsked ? 0f : JitterState.SleepTime(n);
        clock = resting ? clock + dt : 0f;
        return clock < JitterState.DeactivationTime(n);
    }

    /// <summary>
    /// Takes the planned step: the pose and velocities the substeps reached go into the body's data, then Jitter2's
    /// own end-of-step update of the body runs on them, as in its step.
    /// </summary>
    internal void ApplyPlan(in TimeStep step)
    {
        bool asked = _activationAsked;
        _activationAsked = false;
        if (!_planned || Native is not { } n) return;
        _planned = false;
        if (asked) n.SetActivationState(true);   // an awake body: its rest clock starts again, as at a full step
        ref var d = ref n.Data;
        d.Position = _planPosition;
        d.Orientation = _planOrientation;
        d.Velocity = _planVelocity;
        d.AngularVelocity = _planAngular;
        JitterState.Update(n, step);
        var shapes = n.Shapes;
        for (int i = 0; i < shapes.Count; i++) shapes[i].UpdateWorldBoundingBox(0f);
    }

    /// <summary>After a step: the simulated pose goes to the transform.</summary>
    internal void AfterStep()
    {
        if (Native is not { } n) return;
        _wakePending = false;
        if (_moveVelocitySet)
        {
            // The move is done: stop exactly on the target.
            if (_hasMoveTarget || _hasRotateTarget)
                SetPose(n, _hasMoveTarget ? _moveTarget.ToJ() : n.Position, _hasRotateTarget ? _rotateTarget.ToJ() : n.Orientation);
            n.Velocity = JVector.Zero;
            n.AngularVelocity = JVector.Zero;
            _hasMoveTarget = _hasRotateTarget = _moveVelocitySet = false;
        }
        // An awake body that did not move leaves its transform alone (no dirty subtree, no new version for the renderers).
        var p = n.Position; var q = n.Orientation;
        if (Transform.Version == SyncedVersion && (!n.IsActive || (p.Equals(_writtenPosition) && q.Equals(_writtenOrientation)))) return;
        Transform.SetPositionAndRotation(p.ToV(), q.ToQ());
        SyncedVersion = Transform.Version;
        _writtenPosition = p; _writtenOrientation = q;
    }
}

/// <summary>
/// Jitter2's per-body and per-island state that its step keeps, read and advanced the same way by a step taken
/// without it (bound to the library's members by name: a library that renames them fails the stepping tests).
/// </summary>
internal static class JitterState
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalSleepTime")]
    public static extern ref float SleepTime(RigidBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "deactivationTimeThreshold")]
    public static extern ref float DeactivationTime(RigidBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactiveThresholdLinearSq")]
    public static extern ref float RestLinearSq(RigidBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactiveThresholdAngularSq")]
    public static extern ref float RestAngularSq(RigidBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "MarkedAsActive")]
    public static extern ref bool MarkedAsActive(Island island);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "NeedsUpdate")]
    public static extern ref bool NeedsUpdate(Island island);
    /// <summary>The body's end-of-step update in Jitter2's step (rest clock, island mark, inertia, damping, next velocity changes).</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Update")]
    public static extern void Update(RigidBody body, in TimeStep step);
}
