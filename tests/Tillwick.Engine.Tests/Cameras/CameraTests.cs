/*
 * Tests how a camera brain picks a virtual camera, blends to it and writes the pose and field of
 * view to the output. The helpers take no host, so a test creates its HeadlessHost first, then the
 * brain and shots, and calls Step to let the brain act. Frame length is fixed, so a number of
 * steps stands for an exact time, and expected positions follow from it. Further tests cover the
 * free-look rig, its input axes, impulses and manual updates.
 */
using System.Numerics;
using Tillwick.Engine.Cameras;
using Tillwick.Engine.Hosting;
using Tillwick.Engine.Rendering;

namespace Tillwick.Engine.Tests.Cameras;

public class CameraTests
{
    /// <summary>
    /// Puts a SceneCamera on the same object as the brain, so the field of view has somewhere to
    /// go. No position is set, so a brain that has not yet updated stays at the origin.
    /// </summary>
    private static CameraBrain Brain(CameraBlend blend)
    {
        var o = new SceneObject("Main Camera");
        o.Add<SceneCamera>();
        var brain = (CameraBrain)o.Add(new CameraBrain { DefaultBlend = blend });
        return brain;
    }

    private static VirtualCamera Shot(string name, Vector3 at, int priority, float fov = 60f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return (VirtualCamera)o.Add(new VirtualCamera { Priority = priority, FieldOfView = fov });
    }

    [Fact]
    public void The_live_camera_is_the_enabled_one_of_highest_priority()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var brain = Brain(CameraBlend.Cut);
        var low = Shot("Low", new Vector3(1, 0, 0), 5);
        var high = Shot("High", new Vector3(2, 0, 0), 10);
        // Creation order matters here: Tie shares priority 10 with High and wins only because it
        // comes later.
        var tie = Shot("Tie", new Vector3(3, 0, 0), 10);
        host.Step();
        Assert.Same(tie, brain.ActiveCamera); // equal priority: the one enabled last
        Assert.Equal(3f, brain.Transform.Position.X);

        tie.SceneObject.SetActive(false);
        host.Step();
        Assert.Same(high, brain.ActiveCamera);
        // Priority is read again on the next step: 0 now falls below Low's 5, though High stays
        // enabled.
        high.Priority = 0;
        host.Step();
        Assert.Same(low, brain.ActiveCamera);
        Assert.Equal(1f, brain.Transform.Position.X);
    }

    [Fact]
    public void The_field_of_view_goes_to_the_camera_on_the_brains_object_as_it_is_now_else_to_the_main_camera()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var brain = Brain(CameraBlend.Cut);
        var own = brain.SceneObject.Get<SceneCamera>()!;
        var other = new SceneObject("Other").Add<SceneCamera>();
        other.Depth = 5; // the main camera from now on
        var shot = Shot("Shot", Vector3.Zero, 10, fov: 40f);
        host.Step();
        Assert.Equal(40f, own.FieldOfView);

        // With its own camera gone, the brain falls back to the main one, which Depth 5 has made
        // Other.
        SceneObject.DestroyNow(own);
        shot.FieldOfView = 30f;
        host.Step();
        Assert.Equal(30f, other.FieldOfView);

        var added = brain.SceneObject.Add<SceneCamera>();
        shot.FieldOfView = 20f;
        host.Step();
        Assert.Equal(20f, added.FieldOfView);
        // Other keeps 30 from the step before, which shows that the new camera on the brain's
        // object took over and that the value is not written to both.
        Assert.Equal(30f, other.FieldOfView);
    }

    /// <summary>
    /// The distance is 10 and the duration 1 s, so expectedX is ten times the eased fraction. At
    /// 0.3, ease-in-out gives 3 × 0.09 − 2 × 0.027 = 0.216, hence 2.16; ease-in at 0.5 gives 0.25,
    /// hence 2.5.
    /// </summary>
    [Theory]
    [InlineData(BlendStyle.Cut, 0.3f, 10f)]
    [InlineData(BlendStyle.Linear, 0.3f, 3f)]
    [InlineData(BlendStyle.EaseInOut, 0.3f, 2.16f)]
    [InlineData(BlendStyle.EaseInOut, 0.5f, 5f)]
    [InlineData(BlendStyle.EaseIn, 0.5f, 2.5f)]
    [InlineData(BlendStyle.Linear, 1f, 10f)]
    public void A_change_of_live_camera_blends_by_style_over_the_duration(BlendStyle style, float seconds, float expectedX)
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var brain = Brain(new CameraBlend(style, 1f));
        Shot("From", Vector3.Zero, 10, fov: 60f);
        // This step makes From live before To exists; without it there would be no earlier shot to
        // blend from.
        host.Step();
        Shot("To", new Vector3(10, 0, 0), 20, fov: 40f);
        // Rounding guards the step count against float division landing just under a whole number,
        // which a bare cast would cut down by one.
        host.Step((int)MathF.Round(seconds / 0.1f));

        Assert.Equal(expectedX, brain.Transform.Position.X, 3);
        // The view narrows by 20 degrees over 10 units, 2 per unit, so position and field of view
        // must share one blend fraction: at x = 3 it is 54.
        Assert.Equal(60f - 2f * expectedX, SceneCamera.Main!.FieldOfView, 3);
        Assert.Equal(seconds < 1f && style != BlendStyle.Cut, brain.IsBlending);
    }

    [Fact]
    public void Leaving_a_shot_blends_back_from_its_last_pose_with_the_blend_set_at_that_moment()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var brain = Brain(CameraBlend.Cut);
        Shot("Main", Vector3.Zero, 10);
        var focus = Shot("Focus", new Vector3(10, 0, 0), 11);
        host.Step();
        Assert.Equal(10f, brain.Transform.Position.X);

        // Set after the cut to Focus and before leaving it, so the way back takes 2 s: ten steps
        // of 0.1 s reach the halfway point, 5, and ten more finish the blend.
        brain.DefaultBlend = new CameraBlend(BlendStyle.Linear, 2f);
        focus.SceneObject.SetActive(false);
        host.Step(10);
        Assert.Equal(5f, brain.Transform.Position.X, 3);
        host.Step(10);
        Assert.Equal(0f, brain.Transform.Position.X, 3);
        Assert.False(brain.IsBlending);
    }

    /// <summary>
    /// X is the angle round the target, with 0 behind it on −Z and 90 on −X. Y runs from the low
    /// ring (height 0.4, radius 1.3) through the middle (2.5, 3) to the top (4.5, 1.75). At 0.25
    /// the result is midway between the lower two: height 1.45, radius 2.15.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 0f, 2.5f, -3f)]
    [InlineData(90f, 0.5f, -3f, 2.5f, 0f)]
    [InlineData(180f, 1f, 0f, 4.5f, 1.75f)]
    [InlineData(-90f, 0f, 1.3f, 0.4f, 0f)]
    [InlineData(0f, 0.25f, 0f, 1.45f, -2.15f)]
    public void The_free_look_rig_orbits_its_target_from_the_axis_values(float x, float y, float dx, float dy, float dz)
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var brain = Brain(CameraBlend.Cut);
        var target = new SceneObject("Farmer");
        // The target stands away from the origin, so a rig that ignored its position would fail.
        target.Transform.Position = new Vector3(1, 0, 2);
        var rigObject = new SceneObject("FreeLook");
        var rig = (FreeLookRig)rigObject.Add(new FreeLookRig { Follow = target.Transform });
        rig.XAxis.InputName = rig.YAxis.InputName = "";
        rig.XAxis.Value = x;
        rig.YAxis.Value = y;
        host.Step();

        var expected = target.Transform.Position + new Vector3(dx, dy, dz);
        Assert.True(Vector3.Distance(expected, brain.Transform.Position) < 1e-3f, $"camera at {brain.Transform.Position}, expected {expected}");
        var toTarget = Vector3.Normalize(target.Transform.Position - brain.Transform.Position);
        // A dot product of 0.999 allows about 2.5 degrees of aiming error.
        Assert.True(Vector3.Dot(brain.Transform.Forward, toTarget) > 0.999f, "looks at the target");
    }

    [Fact]
    public void The_free_look_rig_comes_in_front_of_a_wall_at_once_and_goes_back_out_gently()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var brain = Brain(CameraBlend.Cut);
        var target = new SceneObject("Farmer");
        var rig = (FreeLookRig)new SceneObject("FreeLook").Add(new FreeLookRig
        {
            Follow = target.Transform, ObstacleLayers = Tillwick.Engine.Physics.LayerSet.OfLayer(11),
            MiddleRig = new OrbitRing(0f, 4f), ReturnSpeed = 10f,
        });
        rig.XAxis.InputName = rig.YAxis.InputName = "";
        rig.YAxis.Value = 0.5f; // straight behind at 4 m: (0, 0, -4)
        var wall = new SceneObject("Wall") { Layer = 11 }; // by number: the test needs no layer names loaded
        // The box is 1 m thick and centred at 2.5 m, so it spans 2 to 3 m, between the target and
        // the 4 m ring.
        wall.Transform.Position = new Vector3(0, 0, -2.5f);
        wall.Add(new Tillwick.Engine.Physics.BoxCollider { Size = new Vector3(4, 4, 1) });
        var decoy = new SceneObject("Bush"); // a layer the rig does not avoid
        decoy.Transform.Position = new Vector3(0, 0, -1.2f);
        // It stands nearer than the wall, so if its layer counted the camera would stop well short
        // of 1.75 m.
        decoy.Add(new Tillwick.Engine.Physics.BoxCollider { Size = new Vector3(4, 4, 0.2f) });
        host.Step(2);
        Assert.Equal(-1.75f, brain.Transform.Position.Z, 2); // the wall's near face at 2 m, less the 0.25 m margin

        wall.SetActive(false);
        host.Step();
        Assert.Equal(-2.75f, brain.Transform.Position.Z, 2); // 10 m/s × 0.1 s further out
        // Three more steps could cover 3 m, but only 1.25 m is left, so this also checks that the
        // return stops at the ring radius.
        host.Step(3);
        Assert.Equal(-4f, brain.Transform.Position.Z, 2);
    }

    [Fact]
    public void Orbit_axes_read_their_input_name_or_the_value_fed_by_code()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        Brain(CameraBlend.Cut);
        var target = new SceneObject("Farmer");
        var rig = (FreeLookRig)new SceneObject("FreeLook").Add(new FreeLookRig { Follow = target.Transform });
        host.Input.SetAxis("Mouse X", 0.5f);
        host.Step();
        Assert.Equal(15f, rig.XAxis.Value, 3); // 0.5 × 300°/s × 0.1 s

        rig.XAxis.InputName = "";
        // The value fed by code passes through the same speed as named input: −1 × 300 × 0.1 =
        // −30, taking the axis from 15 to −15.
        rig.XAxis.InputValue = -1f;
        rig.YAxis.InputName = "";
        rig.YAxis.InputValue = 10f;
        host.Step();
        Assert.Equal(-15f, rig.XAxis.Value, 3);
        Assert.Equal(1f, rig.YAxis.Value); // clamped to the top ring
        // Zero input keeps the axis from turning, so only wrapping changes the 200 set next: 200 −
        // 360 = −160.
        rig.XAxis.InputValue = 0f;
        rig.XAxis.Value = 200f;
        host.Step();
        Assert.Equal(-160f, rig.XAxis.Value, 3); // wraps round
    }

    [Fact]
    public void An_impulse_shakes_the_output_briefly()
    {
        using var host = new HeadlessHost(frameSeconds: 0.05f);
        var brain = Brain(CameraBlend.Cut);
        Shot("Main", new Vector3(0, 2, 0), 10);
        var source = (ImpulseSource)new SceneObject("Shaker").Add(new ImpulseSource { Duration = 0.5f, Amplitude = 0.3f });
        host.Step();
        source.GenerateImpulse();
        float largest = 0f;
        // Six steps cover 0.3 s of the 0.5 s shake. The largest offset is kept because a single
        // frame may fall near a zero crossing.
        for (int i = 0; i < 6; i++) { host.Step(); largest = MathF.Max(largest, Vector3.Distance(brain.Transform.Position, new Vector3(0, 2, 0))); }
        Assert.InRange(largest, 0.05f, 0.3f);
        // Six more steps bring the total to 0.6 s, past the duration, so the pose must be exactly
        // the shot's again, with no offset left behind.
        host.Step(6);
        Assert.Equal(new Vector3(0, 2, 0), brain.Transform.Position);
    }

    [Fact]
    public void A_manual_brain_moves_only_when_told()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var brain = Brain(CameraBlend.Cut);
        brain.UpdateTiming = CameraUpdateTiming.Manual;
        Shot("Main", new Vector3(4, 0, 0), 10);
        // The step runs with a shot ready at x = 4, so the brain staying at the origin is due to
        // its timing mode and not to a missing camera.
        host.Step();
        Assert.Equal(Vector3.Zero, brain.Transform.Position);
        brain.ManualUpdate();
        Assert.Equal(4f, brain.Transform.Position.X);
    }
}
