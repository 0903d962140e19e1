// Arcade driving of a physics body from the driving controls: throttle, steering, brake; wheels that spin and steer.
using System.Numerics;
using Tillwick.Engine.Audio;
using Tillwick.Engine.Input;
using Tillwick.Engine.Physics;

namespace Tillwick.Engine.Vehicles;

/// <summary>
/// Sits next to a <see cref="PhysicsBody"/>. Each physics step, while it is the vehicle of an enabled
/// <see cref="FollowCamera"/>, <see cref="CanControl"/> is set, the body is simulated and no script holds its velocity
/// (<see cref="SetVelocity"/> in this frame or the last), it reads the driving controls and sets the body's horizontal
/// velocity along its facing and its turn rate from the steering. Controls: the axes "Vertical" (throttle, negative to
/// reverse) and "Horizontal" (steer), plus the buttons named by <see cref="ThrottleButton"/>, <see cref="ReverseButton"/>,
/// <see cref="SteerLeftButton"/>, <see cref="SteerRightButton"/> (on-screen <see cref="TouchButton"/>s) and
/// <see cref="BrakeButton"/>. Speeds are in metres per second, angles in degrees.
/// </summary>
public sealed class VehicleController : Behaviour
{
    public const string SteerAxis = "Horizontal";
    public const string ThrottleAxis = "Vertical";

    public string ThrottleButton = "Throttle";
    public string ReverseButton = "Reverse";
    public string SteerLeftButton = "SteerLeft";
    public string SteerRightButton = "SteerRight";
    public string BrakeButton = "Brake";

    public float MaxSpeed = 9f;
    public float MaxReverseSpeed = 3f;
    /// <summary>Speed gained per second at full throttle.</summary>
    public float Acceleration = 4f;
    /// <summary>Speed lost per second while braking.</summary>
    public float BrakeDeceleration = 12f;
    /// <summary>Speed lost per second with no throttle.</summary>
    public float Coasting = 2f;
    public float MaxSteerAngle = 30f;
    /// <summary>How fast the steering angle follows the control, in degrees per second.</summary>
    public float SteerSpeed = 120f;
    /// <summary>Distance between the axles in metres; with the steering angle it gives the turn rate.</summary>
    public float WheelBase = 2.5f;
    /// <summary>The designer's switch for taking the controls away (a cutscene, a scripted pass).</summary>
    public bool CanControl = true;
    public VehicleWheel[] Wheels = [];
    /// <summary>A looped engine sound, played while the vehicle is active; louder and higher with speed.</summary>
    public AudioSource? EngineSound;
    public float IdlePitch = 0.8f;
    public float FullPitch = 1.4f;
    public float IdleVolume = 0.35f;
    public float FullVolume = 0.8f;

    private PhysicsBody? _body;
    private float _steerAngle;
    private int _heldFrame = -100;

    public PhysicsBody? Body => _body;
    /// <summary>The current steering angle in degrees (positive to the right).</summary>
    public float SteerAngle => _steerAngle;
    /// <summary>Speed along the vehicle's facing, negative when reversing.</summary>
    public float ForwardSpeed => _body is null ? 0f : Vector3.Dot(_body.Velocity, FlatForward);
    /// <summary>Whether a script set the velocity this frame or the last, so the controls stay out of it.</summary>
    public bool IsHeldByScript => GameTime.FrameCount - _heldFrame <= 1;
    /// <summary>Whether the driving controls move it now.</summary>
    public bool IsDriven => CanControl && !IsHeldByScript && FollowCamera.IsFollowed(this) && _body is { IsKinematic: false };

    private Vector3 FlatForward
    {
        get { var f = Transform.Forward; f.Y = 0; return MathUtil.NormalizeSafe(f); }
    }

    protected internal override void OnCreated() => _body = Get<PhysicsBody>();

    protected internal override void OnEnabled()
    {
        _body ??= Get<PhysicsBody>();
        if (EngineSound is not null && Live(EngineSound)) { EngineSound.Loop = true; EngineSound.Play(); }
    }

    protected internal override void OnDisabled()
    {
        if (EngineSound is not null && Live(EngineSound)) EngineSound.Stop();
    }

    /// <summary>
    /// Sets the body's velocity for a script that moves the vehicle itself; call it every frame while the script drives.
    /// The driving controls leave the body alone until a frame passes without a call.
    /// </summary>
    public void SetVelocity(Vector3 velocity)
    {
        _heldFrame = GameTime.FrameCount;
        if (_body is not null) _body.Velocity = velocity;
    }

    protected internal override void OnPhysicsStep()
    {
        if (!IsDriven) return;
        float dt = GameTime.FixedDeltaTime;
        float throttle = Math.Clamp(Controls.Axis(ThrottleAxis) + Held(ThrottleButton) - Held(ReverseButton), -1f, 1f);
        float steer = Math.Clamp(Controls.Axis(SteerAxis) + Held(SteerRightButton) - Held(SteerLeftButton), -1f, 1f);
        bool brake = Controls.IsHeld(BrakeButton);

        _steerAngle = MathUtil.MoveTowards(_steerAngle, steer * MaxSteerAngle, SteerSpeed * dt);
        var body = _body!;
        var forward = FlatForward;
        float speed = Vector3.Dot(body.Velocity, forward);
        if (brake) speed = MathUtil.MoveTowards(speed, 0f, BrakeDeceleration * dt);
        else if (throttle != 0f)
        {
            // Throttle against the motion brakes first.
            float rate = MathF.Sign(throttle) != MathF.Sign(speed) && MathF.Abs(speed) > 0.05f ? BrakeDeceleration : Acceleration;
            speed += throttle * rate * dt;
        }
        else speed = MathUtil.MoveTowards(speed, 0f, Coasting * dt);
        speed = Math.Clamp(speed, -MaxReverseSpeed, MaxSpeed);

        float yawRate = WheelBase > 0 ? speed / WheelBase * MathF.Tan(_steerAngle * MathUtil.Deg2Rad) : 0f;
        body.Velocity = forward * speed + new Vector3(0f, body.Velocity.Y, 0f);
        body.AngularVelocity = new Vector3(0f, yawRate, 0f);
    }

    protected internal override void OnFrame()
    {
        if (_body is null) return;
        float dt = GameTime.DeltaTime;
        float speed = FrameSpeed();
        if (!IsHeldByScript)
            foreach (var w in Wheels)
            {
                // A script that holds the velocity spins the wheels its own way.
                if (w.Wheel is not null && w.Radius > 0) w.Wheel.Rotate(new Vector3(speed * dt / w.Radius * MathUtil.Rad2Deg, 0f, 0f));
            }
        if (_steerTurnsFor != _steerAngle) TurnSteering();
        foreach (var w in Wheels)
        {
            if (w.Steer is null) continue;
            // The angle a wheel already has is not written again (that would mark the wheel and its children moved).
            if (w.RearSteer) { if (w.Steer.LocalRotation != _rearTurnHeld) w.Steer.LocalRotation = _rearTurn; }
            else if (w.Steer.LocalRotation != _frontTurnHeld) w.Steer.LocalRotation = _frontTurn;
        }
        if (EngineSound is not null)
        {
            float load = MaxSpeed > 0 ? Math.Clamp(MathF.Abs(speed) / MaxSpeed, 0f, 1f) : 0f;
            EngineSound.Pitch = MathUtil.Lerp(IdlePitch, FullPitch, load);
            EngineSound.Volume = MathUtil.Lerp(IdleVolume, FullVolume, load);
        }
    }

    // The steered wheels' turns for the steering angle they were worked out for (front and rear), and each as a
    // transform holds it once set.
    private float _steerTurnsFor = float.NaN;
    private Quaternion _frontTurn, _rearTurn, _frontTurnHeld, _rearTurnHeld;

    private void TurnSteering()
    {
        _steerTurnsFor = _steerAngle;
        _frontTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _steerAngle * MathUtil.Deg2Rad);
        _rearTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -_steerAngle * MathUtil.Deg2Rad);
        _frontTurnHeld = Quaternion.Normalize(_frontTurn);
        _rearTurnHeld = Quaternion.Normalize(_rearTurn);
    }

    // The body's velocity and the transform's version when the frame's speed was last worked out, and that speed: a
    // vehicle at rest (or held at a steady velocity) finds it again without turning and normalising its facing.
    private Vector3 _speedVelocity = new(float.NaN);
    private int _speedVersion = -1;
    private float _speed;

    /// <summary><see cref="ForwardSpeed"/>, kept while the body's velocity and the transform's placement are unchanged.</summary>
    private float FrameSpeed()
    {
        var v = _body!.Velocity;
        int version = Transform.Version;
        if (version != _speedVersion || v.X != _speedVelocity.X || v.Y != _speedVelocity.Y || v.Z != _speedVelocity.Z)
        {
            _speed = Vector3.Dot(v, FlatForward);
            _speedVelocity = v;
            _speedVersion = version;
        }
        return _speed;
    }

    private static float Held(string button) => button.Length > 0 && Controls.IsHeld(button) ? 1f : 0f;
}
