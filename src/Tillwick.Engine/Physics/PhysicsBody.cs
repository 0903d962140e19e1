// A simulated body: the object's colliders (its own and its children's) move together with it.
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tillwick.Engine.Physics;

/// <summary>
/// A rigid body over a Jitter2 body. The object's transform is the body's pose: the world writes the pose of a
/// simulated body back to the transform after each physics step, and a transform moved by code (or a kinematic
/// body's) is taken into the simulation before the next step. Settings are public fields read before each step,
/// so changing <see cref="IsKinematic"/>, <see cref="UseGravity"/>, <see cref="Frozen"/> or <see cref="Mass"/> takes
/// effect at the next physics step. Velocities are in world units per second. A body at rest goes to sleep after
/// about a second; any velocity, force or move wakes it.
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
    private void Wake(RigidBody n) { if (!n.IsActive) { n.SetActivationState(true); _wakePending = true; } }
    public void Sleep() { if (Native is { } n && !IsKinematic) { n.Velocity = JVector.Zero; n.AngularVelocity = JVector.Zero; n.SetActivationState(false); } }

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
    internal void OnShapesChanged() => _appliedMass = -1f;

    /// <summary>Gives changed settings to Jitter2.</summary>
    internal void ApplySettings()
    {
        if (Native is not { } n) return;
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
            if (!IsKinematic && (moved || turned)) n.SetActivationState(true);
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
