// A simulated body: the object's colliders (its own and its children's) move together with it.
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2.Collision;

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

    internal void OnNativeCreated(RigidBody native)
    {
        Native = native;
        _needsFullStep = true; _clock = RestClock.Unknown; _planned = false; _activationAsked = false;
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
    internal void OnShapesChanged() { _appliedMass = -1f; _needsFullStep = true; }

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
    // Jitter2 keeps a rest clock per body: a step that finds it at rest adds the step's time, one that finds it moving
    // sets it to zero, and a body asked to be active (a pose set, a wake) starts the step at zero; it sleeps when the
    // clock reaches its deactivation time. A step taken alone leaves the clock as it was, so it is only taken where the
    // clock would end as it already stands: at zero for a moving body, at one step for a resting one asked to be active.
    private enum RestClock : byte { Unknown, Zero, OneStep }
    private enum Motion : byte { Between, Moving, Resting }
    private RestClock _clock;
    private Motion _motionAtStart;
    private bool _activationAsked, _askedAtStart;
    // This step's plan, when taken alone.
    internal bool PlannedDynamic, PlannedSweep;
    internal JBoundingBox Sweep;
    private bool _planned;
    private JVector _planPosition, _planVelocity, _planDelta;
    private JQuaternion _planOrientation;

    /// <summary>
    /// How Jitter2's rest test sees the body: a kinematic body rests only with both velocities exactly zero; a
    /// simulated one rests below its thresholds, judged here with a tenth of room either way for rounding.
    /// </summary>
    private static Motion MotionOf(RigidBody n, in JVector v, in JVector w)
    {
        if (n.MotionType != MotionType.Dynamic)
            return v.Equals(JVector.Zero) && w.Equals(JVector.Zero) ? Motion.Resting : Motion.Moving;
        var (angular, linear) = n.DeactivationThreshold;
        float v2 = v.LengthSquared(), w2 = w.LengthSquared();
        if (v2 > 1.21f * linear * linear || w2 > 1.21f * angular * angular) return Motion.Moving;
        if (v2 < 0.81f * linear * linear && w2 < 0.81f * angular * angular) return Motion.Resting;
        return Motion.Between;
    }

    /// <summary>Whether a step that sees the body in these states leaves Jitter2's rest clock where it stands.</summary>
    private bool ClockHolds(RigidBody n, Motion start, Motion end, float dt) => _clock switch
    {
        RestClock.Zero => start == Motion.Moving && end == Motion.Moving,
        // Still, with nothing that might ask for activation on its own (a velocity or force being set).
        RestClock.OneStep => _activationAsked && start == Motion.Resting && end == Motion.Resting && dt < (float)n.DeactivationTime.TotalSeconds &&
                             n.Velocity.Equals(JVector.Zero) && n.AngularVelocity.Equals(JVector.Zero) && n.Force.Equals(JVector.Zero),
        _ => false,
    };

    /// <summary>
    /// Asks Jitter2 to keep the body active at the next step (which also starts its rest clock at zero). An awake body
    /// is asked just before a full step: a request left standing through steps taken alone would restart the clock
    /// one step late.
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
        _askedAtStart = _activationAsked;
        _motionAtStart = Native is { IsActive: true } n ? MotionOf(n, n.Velocity, n.AngularVelocity) : Motion.Between;
    }

    internal void AfterFullStep()
    {
        _needsFullStep = false;
        _activationAsked = false;
        _clock = RestClock.Unknown;
        if (Native is not { IsActive: true } n) return;
        // A kinematic body's velocities are its move, the same all through the step.
        var end = n.MotionType == MotionType.Dynamic ? MotionOf(n, n.Velocity, n.AngularVelocity) : _motionAtStart;
        if (_motionAtStart == Motion.Moving && end == Motion.Moving) _clock = RestClock.Zero;
        else if (_motionAtStart == Motion.Resting && end == Motion.Resting && _askedAtStart) _clock = RestClock.OneStep;
    }

    /// <summary>
    /// Works out this body's step on its own, as Jitter2 would integrate it with no contact and no turning: per
    /// substep the pending velocity change is added and the position moves along; then damping, and the next velocity
    /// change from the accumulated force and gravity (per axis that may move), with Jitter2's order of rounding. Also
    /// the box its shapes sweep. False when only the full step will do.
    /// </summary>
    internal bool PlanAlone(PhysicsWorld world, RigidBody n, float dt, int substeps, JVector gravity)
    {
        _planned = false; PlannedSweep = false; PlannedDynamic = false;
        if (_needsFullStep) return false;
        if (!n.IsActive) return !(_hasMoveTarget || _hasRotateTarget || _activationAsked);   // asleep and left alone
        ref var d = ref n.Data;
        JVector p = d.Position, v = d.Velocity, w = d.AngularVelocity;
        JQuaternion q = d.Orientation;
        if (n.MotionType == MotionType.Dynamic)
        {
            if (n.Contacts.Count != 0 || n.Constraints.Count != 0 || n.EnableCcd || n.EnableGyroscopicForces) return false;
            // A turning body takes the full step: orientation is integrated with rounding of Jitter2's own.
            if (!w.Equals(JVector.Zero) || !n.Torque.Equals(JVector.Zero) || !d.DeltaAngularVelocity.Equals(JVector.Zero)) return false;
            var start = MotionOf(n, v, w);
            float h = dt / substeps;
            var dv = d.DeltaVelocity;
            for (int s = 0; s < substeps; s++)
            {
                v += dv;
                p += v * h;
            }
            v *= 1f - n.Damping.linear;
            if (!ClockHolds(n, start, MotionOf(n, v, w), dt)) return false;
            var im = d.InverseMassVector;
            var f = n.Force;
            var g = n.AffectedByGravity ? gravity : JVector.Zero;
            _planDelta = new JVector(
                f.X * im.X * h + (im.X != 0f ? g.X * h : 0f),
                f.Y * im.Y * h + (im.Y != 0f ? g.Y * h : 0f),
                f.Z * im.Z * h + (im.Z != 0f ? g.Z * h : 0f));
            _planPosition = p; _planOrientation = q; _planVelocity = v;
            _planned = true;
            PlannedDynamic = true;
        }
        else
        {
            // A kinematic body with solid shapes may come to touch a simulated body, where its rest clock counts; one of
            // trigger volumes only touches nothing, and its clock (whether it reads as sleeping) is left.
            if (HasSolidShape(world, n) && !ClockHolds(n, MotionOf(n, v, w), MotionOf(n, v, w), dt)) return false;
            // A kinematic body ends its step on its move target.
            if (_hasMoveTarget) p = _moveTarget.ToJ();
            if (_hasRotateTarget) q = _rotateTarget.ToJ();
            if (_hasMoveTarget || _hasRotateTarget) { _planPosition = p; _planOrientation = q; _planned = true; }
        }
        // The box its solid shapes sweep from here to the planned pose.
        var shapes = n.Shapes;
        bool any = false;
        var sweep = new JBoundingBox();
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            if (world.ColliderOf(shape) is not { IsTrigger: false }) continue;
            var now = shape.WorldBoundingBox;
            shape.CalculateBoundingBox(q, p, out var then);
            if (!any) { sweep = now; any = true; }
            else Grow(ref sweep, now);
            Grow(ref sweep, then);
        }
        if (any)
        {
            var m = new JVector(PhysicsWorld.ClearanceMargin, PhysicsWorld.ClearanceMargin, PhysicsWorld.ClearanceMargin);
            Sweep = new JBoundingBox(sweep.Min - m, sweep.Max + m);
            PlannedSweep = true;
        }
        return true;
    }

    private static bool HasSolidShape(PhysicsWorld world, RigidBody n)
    {
        var shapes = n.Shapes;
        for (int i = 0; i < shapes.Count; i++)
            if (world.ColliderOf(shapes[i]) is { IsTrigger: false }) return true;
        return false;
    }

    private static void Grow(ref JBoundingBox box, in JBoundingBox other)
    {
        box.Min = JVector.Min(box.Min, other.Min);
        box.Max = JVector.Max(box.Max, other.Max);
    }

    /// <summary>Takes the planned step: the new pose, velocities and pending velocity change go into the body's data.</summary>
    internal void ApplyPlan()
    {
        _activationAsked = false;
        if (!_planned || Native is not { } n) return;
        _planned = false;
        if (!PlannedDynamic)
        {
            SetPose(n, _planPosition, _planOrientation);
            return;
        }
        ref var d = ref n.Data;
        d.Position = _planPosition;
        d.Velocity = _planVelocity;
        d.DeltaVelocity = _planDelta;
        if (!n.Force.Equals(JVector.Zero)) n.Force = JVector.Zero;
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
