/*
 * Checks how a vehicle answers to the controls, to a script and to the camera that follows it, by
 * running frames in a headless host and reading back speeds, rotations and positions. Each test
 * creates the host first and then calls Build, which puts a car and a camera rig into the scene
 * and returns their parts as a Rig. From there a test sets input or moves objects, steps the host
 * and asserts. Where physics or easing makes a number inexact, it is compared with a tolerance or
 * a range.
 */
using System.Numerics;
using Tillwick.Engine.Hosting;
using Tillwick.Engine.Physics;
using Tillwick.Engine.Rendering;
using Tillwick.Engine.Vehicles;

namespace Tillwick.Engine.Tests.Vehicles;

public class VehicleTests
{
    /// <summary>
    /// Wheel is the child that rolls and Steer is its parent pivot, so a test can read spin and
    /// steering angle apart from each other.
    /// </summary>
    private sealed record Rig(VehicleController Vehicle, PhysicsBody Body, FollowCamera Follow, SceneCamera Camera, Transform Wheel, Transform Steer);

    /// <summary>A vehicle facing +Z with one steered wheel, and a follow camera rig with its own camera.</summary>
    private static Rig Build(bool followed = true)
    {
        var car = new SceneObject("Car");
        // The car stays inactive until its body, collider and wheel list are in place, so its
        // components become active as a complete set. The camera rig below is built the same way.
        car.SetActive(false);
        var body = (PhysicsBody)car.Add(new PhysicsBody { Mass = 1000, UseGravity = false, Frozen = FrozenAxes.RotationXZ });
        car.Add(new BoxCollider { Size = new Vector3(2, 1, 4) });
        var steer = new SceneObject("Steer");
        steer.Transform.SetParent(car.Transform, keepWorld: false);
        var wheel = new SceneObject("Wheel");
        wheel.Transform.SetParent(steer.Transform, keepWorld: false);
        var vehicle = (VehicleController)car.Add(new VehicleController { Wheels = [new VehicleWheel { Wheel = wheel.Transform, Steer = steer.Transform, Radius = 0.5f }] });
        car.SetActive(true);

        var rig = new SceneObject("Rig");
        rig.SetActive(false);
        // Without a target here the controls do not reach the car, until a test calls SetTarget.
        var follow = (FollowCamera)rig.Add(new FollowCamera { Vehicle = followed ? vehicle : null });
        var camObj = new SceneObject("Cam");
        camObj.Transform.SetParent(rig.Transform, keepWorld: false);
        var cam = (SceneCamera)camObj.Add(new SceneCamera { Depth = 1 });
        rig.SetActive(true);
        return new Rig(vehicle, body, follow, cam, wheel.Transform, steer.Transform);
    }

    [Fact]
    public void Throttle_drives_the_followed_vehicle_forward_up_to_its_top_speed_and_the_brake_stops_it()
    {
        using var host = new HeadlessHost();
        var r = Build();
        host.Input.SetAxis("Vertical", 1f);
        host.StepSeconds(1f);
        Assert.InRange(r.Vehicle.ForwardSpeed, 3.5f, 4.5f);   // 4 m/s² for a second
        // From rest, 4 m/s² for one second covers about ½ · 4 · 1² = 2 m, so 1.5 m leaves room for
        // stepping in frames.
        Assert.True(r.Vehicle.Transform.Position.Z > 1.5f);
        // Five seconds of throttle would give about 20 m/s without a limit, so the speed read next
        // is the cap and not a value still rising.
        host.StepSeconds(4f);
        Assert.Equal(r.Vehicle.MaxSpeed, r.Vehicle.ForwardSpeed, 1);
        Assert.True(r.Wheel.LocalRotation != Quaternion.Identity);   // rolling spins the wheel

        // The throttle is let go first, so the brake does not have to work against it.
        host.Input.SetAxis("Vertical", 0f);
        host.Input.Hold("Brake");
        host.StepSeconds(1f);
        Assert.Equal(0f, r.Vehicle.ForwardSpeed, 2);
    }

    [Fact]
    public void Steering_turns_the_wheel_pivot_and_the_heading()
    {
        using var host = new HeadlessHost();
        var r = Build();
        host.Input.Hold("Throttle");                        // an on-screen driving button
        host.Input.Hold("SteerRight");
        host.StepSeconds(2f);
        // Two seconds are enough for the angle to reach its limit. The car started out facing +Z,
        // so a turn to the right shows as a positive X in Forward.
        Assert.Equal(r.Vehicle.MaxSteerAngle, r.Vehicle.SteerAngle, 2);
        Assert.True(r.Vehicle.Transform.Forward.X > 0.1f, $"forward {r.Vehicle.Transform.Forward}");
        Assert.True(MathUtil.Angle(Quaternion.Identity, r.Steer.LocalRotation) > 25f);
    }

    [Fact]
    public void The_controls_leave_alone_a_vehicle_that_is_not_followed_kinematic_or_held_by_a_script()
    {
        using var host = new HeadlessHost();
        var r = Build(followed: false);
        // The throttle stays at full for the whole test, so each phase below shows what keeps it
        // from moving the car.
        host.Input.SetAxis("Vertical", 1f);
        host.StepSeconds(0.5f);
        Assert.Equal(0f, r.Vehicle.ForwardSpeed, 3);

        // Now the car is followed, which leaves the kinematic body as the reason it does not move
        // at all.
        r.Follow.SetTarget(r.Vehicle.SceneObject);
        r.Body.IsKinematic = true;
        host.StepSeconds(0.5f);
        Assert.Equal(Vector3.Zero, r.Vehicle.Transform.Position);

        r.Body.IsKinematic = false;
        // The velocity is set again before every frame, because the hold lapses soon after the
        // script stops calling.
        for (int i = 0; i < 30; i++) { r.Vehicle.SetVelocity(new Vector3(0, 0, -2)); host.Step(); }
        Assert.Equal(-2f, r.Body.Velocity.Z, 1);            // the script's velocity, not the throttle's
        Assert.True(r.Vehicle.IsHeldByScript);
        host.StepSeconds(0.5f);                              // the script stopped: the controls take over again
        Assert.False(r.Vehicle.IsHeldByScript);
        // Half a second of throttle at 4 m/s² adds 2 m/s, which brings -2 up to about 0 and well
        // past the -0.5 limit.
        Assert.True(r.Vehicle.ForwardSpeed > -0.5f);
    }

    [Fact]
    public void A_vehicle_leaves_its_steered_wheel_alone_while_the_angle_stays_and_its_engine_follows_the_held_speed()
    {
        using var host = new HeadlessHost();
        var r = Build(followed: false);
        var engine = (Tillwick.Engine.Audio.AudioSource)r.Vehicle.SceneObject.Add(new Tillwick.Engine.Audio.AudioSource());
        r.Vehicle.EngineSound = engine;
        host.Step(2);
        // The first two frames let the wheel settle. After that the version must not change, which
        // shows that the pivot is not written again with the same angle.
        int steerVersion = r.Steer.Version;
        host.Step(5);
        Assert.Equal(steerVersion, r.Steer.Version);
        Assert.Equal(r.Vehicle.IdlePitch, engine.Pitch, 3);

        // Load is the speed as a share of 9 m/s, so 4.5 gives 0.5 and a pitch halfway between idle
        // and full. The last case, 0, checks that the pitch comes down again.
        foreach (var (speed, load) in new[] { (4.5f, 0.5f), (9f, 1f), (0f, 0f) })
        {
            for (int i = 0; i < 3; i++) { r.Vehicle.SetVelocity(new Vector3(0, 0, speed)); host.Step(); }
            Assert.Equal(MathUtil.Lerp(r.Vehicle.IdlePitch, r.Vehicle.FullPitch, load), engine.Pitch, 2);
        }
    }

    [Fact]
    public void The_follow_camera_cuts_to_its_chase_point_and_then_catches_up()
    {
        using var host = new HeadlessHost();
        var r = Build();
        r.Vehicle.Transform.Position = new Vector3(10, 0, 0);
        r.Follow.ChaseDistance = 10f;
        r.Follow.ChaseHeight = 4f;
        // Setting the target again after the move makes the camera cut. The car faces +Z at (10,
        // 0, 0), so 10 behind and 4 up is (10, 4, -10).
        r.Follow.SetTarget(r.Vehicle.SceneObject);
        host.Step();
        Assert.True(Vector3.Distance(new Vector3(10, 4, -10), r.Camera.Transform.Position) < 0.05f, $"{r.Camera.Transform.Position}");
        Assert.True(Vector3.Dot(r.Camera.Transform.Forward, Vector3.UnitZ) > 0.8f);

        // The chase point jumps from Z -10 to 20 - 10 = 10. One frame later the camera must have
        // left -10 without having arrived.
        r.Vehicle.Transform.Position = new Vector3(10, 0, 20);
        host.Step();
        Assert.InRange(r.Camera.Transform.Position.Z, -9.9f, 9f);   // eases, not a cut
        host.StepSeconds(3f);
        Assert.Equal(10f, r.Camera.Transform.Position.Z, 0.5f);
    }

    [Fact]
    public void A_follow_camera_switched_on_or_retargeted_between_frames_is_behind_its_vehicle_before_the_next_frame()
    {
        using var host = new HeadlessHost();
        var r = Build();
        r.Follow.ChaseDistance = 10f;
        r.Follow.ChaseHeight = 4f;
        host.Step();
        // No frame is stepped between switching the rig on and the check, so the activation itself
        // has to place the camera. The same holds for SetTarget below.
        r.Follow.SceneObject.SetActive(false);
        r.Vehicle.Transform.Position = new Vector3(30, 0, 0);
        r.Follow.SceneObject.SetActive(true); // as a button press does, after this frame's placements
        Assert.True(Vector3.Distance(new Vector3(30, 4, -10), r.Camera.Transform.Position) < 0.05f, $"{r.Camera.Transform.Position}");

        r.Vehicle.Transform.Position = new Vector3(-30, 0, 0);
        r.Follow.SetTarget(r.Vehicle.SceneObject);
        Assert.True(Vector3.Distance(new Vector3(-30, 4, -10), r.Camera.Transform.Position) < 0.05f, $"{r.Camera.Transform.Position}");
    }

    [Fact]
    public void Settings_take_the_rig_camera_and_the_brain_yields_only_while_a_vehicle_is_followed()
    {
        using var host = new HeadlessHost();
        var r = Build();
        r.Follow.Camera = null;
        // Each toggle records the view it leaves: first Chase, the starting view, then Overhead.
        r.Follow.ToggleView();
        Assert.Equal(FollowViewMode.Chase, r.Follow.PreviousViewMode);
        r.Follow.ToggleView();
        Assert.Equal(FollowViewMode.Overhead, r.Follow.PreviousViewMode);
        r.Follow.ApplySettings();
        Assert.Same(r.Camera, r.Follow.Camera);
        Assert.Equal(FollowViewMode.Chase, r.Follow.PreviousViewMode);

        // IsFollowing is static, so it answers for the scene without a reference to the rig.
        // Disabling the component has to clear it and release the vehicle as well.
        Assert.True(FollowCamera.IsFollowing);
        r.Follow.Enabled = false;
        Assert.False(FollowCamera.IsFollowing);
        Assert.False(r.Vehicle.IsDriven);
    }
}
