/*
 * Tests three field machines that share a way of working: setpatchnum chooses the patch, Set_speed
 * drives the body and turns its counting on or off, and the progress goes to the bar, the label
 * and the patch's surface. The scene text is built around a component name, so one scene serves
 * the three types, with extra fields added where counting is tested. Load runs no frame, which
 * lets a test set values before the first one. Distances and progress come from real frames of a
 * chosen length, so the expected numbers depend on it.
 */
using System.Numerics;
using Tillwick.Engine;
using Tillwick.Engine.Physics;
using Tillwick.Engine.Rendering;
using Tillwick.Engine.UI;

namespace Tillwick.Game.Tests.Farm;

public class MachineTests
{
    // A machine on a body without gravity, its four wheels, two patch surfaces, start poses and the HUD bar.
    private static string Scene(string machine, string extra = "") => $$"""
        objects:
          - name: Patch1
            components: [{ type: MeshRenderer, Mesh: Plane }]
          - name: Patch2
            components: [{ type: MeshRenderer, Mesh: Plane }]
          - { name: Pose2, position: [20, 0, 20], rotation: [0, 180, 0] }
          - { name: Pose3, position: [30, 0, -20] }
          - name: HUD
            components: [{ type: Canvas }]
            children:
              - { name: Bar, components: [{ type: Image, Fill: Horizontal, FillAmount: 0 }] }
              - { name: Percent, components: [{ type: Label, Text: "0%" }] }
          - name: Machine
            position: [10, 0, -20]
            components:
              - { type: PhysicsBody, Mass: 1000, UseGravity: false }
              - type: {{machine}}
                wheel1: { ref: Machine/W1 }
                wheel2: { ref: Machine/W2 }
                wheel3: { ref: Machine/W3 }
                wheel4: { ref: Machine/W4 }
                pos2: { ref: Pose2 }
        {{extra}}
            children: [{ name: W1 }, { name: W2 }, { name: W3 }, { name: W4 }]
        """;

    /// <summary>
    /// These lines are placed in the machine's component as they stand, so they must keep the eight
    /// spaces that its other fields have once the text is trimmed. Leaving them out gives a machine
    /// with no surfaces, bar or label to write to.
    /// </summary>
    private const string Counting = """
                grow: { ref: Patch1, component: MeshRenderer }
                grow1: { ref: Patch2, component: MeshRenderer }
                bar: { ref: HUD/Bar, component: Image }
                percentage: { ref: HUD/Percent, component: Label }
        """;

    private static FarmHost Load(string machine, float frameSeconds = 1f / 60f, string extra = Counting)
    {
        var f = new FarmHost(frameSeconds);
        f.Load(Scene(machine, extra));
        return f;
    }

    /// <summary>
    /// The result is dynamic so that one theory can call the same member names on unrelated types.
    /// The compiler therefore does not check those names: a renamed member, or a type absent from
    /// the object, fails when the test runs.
    /// </summary>
    private static dynamic Machine(FarmHost f, string type) => f.Object("Machine").Components.First(c => c.GetType().Name == type);

    /// <summary>
    /// Tractor and tanker go towards +z on odd patches and -z on even ones, and the harvester the
    /// other way round.
    /// </summary>
    [Theory]
    [InlineData("tractor_controle", 1, +1)]
    [InlineData("tractor_controle", 2, -1)]
    [InlineData("tractor_controle", 8, -1)]
    [InlineData("water_tractror_controle", 1, +1)]
    [InlineData("water_tractror_controle", 2, -1)]
    [InlineData("harvester_controller", 1, -1)]
    [InlineData("harvester_controller", 2, +1)]
    [InlineData("harvester_controller", 3, -1)]
    public void Passes_run_along_world_z_by_the_parity_of_the_patch_whatever_way_the_machine_faces(string type, int patch, int sign)
    {
        using var f = Load(type, extra: "");
        var body = f.Find<PhysicsBody>("Machine");
        // The machine is turned by 0.7 radians, so driving along its own forward axis would give a
        // sideways speed and fail the X checks.
        f.Object("Machine").Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        f.Step();
        var m = Machine(f, type);
        m.setpatchnum(patch);
        m.Set_speed(0.016f);
        // Read after setpatchnum, because choosing patch 2 can first move the machine to its start
        // pose.
        var start = f.Object("Machine").Transform.Position;
        f.StepSeconds(1f);
        var moved = f.Object("Machine").Transform.Position - start;
        Assert.Equal(sign * 1.6f, body.Velocity.Z, 3);
        Assert.Equal(0f, body.Velocity.X, 3);
        // At 60 frames a second 1.6 m/s is about 0.027 m a frame, so the tolerance allows for
        // roughly five frames of starting delay.
        Assert.Equal(sign * 1.6f, moved.Z, 0.15f);          // 0.016 × 100 metres a second
        Assert.Equal(0f, moved.X, 3);
    }

    [Fact]
    public void Speed_zero_holds_the_machine_and_a_kinematic_body_is_not_carried()
    {
        using var f = Load("tractor_controle", extra: "");
        var body = f.Find<PhysicsBody>("Machine");
        // A push from outside is wiped out within a few frames, since a speed of zero is written
        // to the body just like any other.
        body.Velocity = new Vector3(3, 0, 3);
        f.Step(3);
        Assert.Equal(Vector3.Zero, body.Velocity);

        var tractor = f.Find<tractor_controle>("Machine");
        tractor.Set_speed(0.016f);
        f.StepSeconds(0.5f);                                    // frozen mid-pass, at 1.6 m/s
        Assert.Equal(1.6f, body.Velocity.Z, 3);
        // The body still has its 1.6 m/s when it is frozen, so standing still for a second shows
        // that the machine does not move a kinematic body by other means.
        body.IsKinematic = true;
        var start = f.Object("Machine").Transform.Position;
        f.StepSeconds(1f);
        Assert.Equal(start, f.Object("Machine").Transform.Position);
    }

    /// <summary>
    /// A speed of 0.05 gives 5 degrees a frame, so one second makes 300 degrees at 60 frames and
    /// 150 at 30. The turn depends on the number of frames and not on the time passed.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60, 300f)]
    [InlineData(1f / 30f, 30, 150f)]
    public void Wheels_turn_speed_times_100_degrees_a_frame_about_their_own_axle(float frame, int frames, float degrees)
    {
        using var f = Load("harvester_controller", frame, extra: "");
        var wheel = f.Object("Machine/W3").Transform;
        wheel.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // a wheel turned sideways
        f.Step();
        f.Find<harvester_controller>("Machine").Set_speed(0.05f);
        var before = wheel.LocalRotation;
        f.Step(frames);
        // Multiplying on the right applies the turn in the wheel's own axes, so the sideways wheel
        // still rolls about its own X.
        var expected = before * Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, wheel.LocalRotation)) > 0.9999f, $"{wheel.LocalRotation} vs {expected}");
    }

    [Fact]
    public void A_counted_patch_fills_in_25_seconds_and_shows_on_the_bar_the_text_and_its_own_surface()
    {
        using var f = Load("tractor_controle", frameSeconds: 0.1f);
        var patch2 = f.Find<MeshRenderer>("Patch2");
        f.Step();
        var tractor = f.Find<tractor_controle>("Machine");
        tractor.setpatchnum(2);
        tractor.Set_speed(0.016f);
        // A patch fills by 1/25 a second, or 0.004 for each 0.1 s frame, so 125 frames give 0.5.
        f.StepSeconds(12.5f);
        Assert.Equal(0.5f, tractor.value2, 3);
        Assert.Equal("50", f.Find<Label>("HUD/Percent").Text);
        Assert.Equal(0.5f, patch2.DrawnMaterial.GetFloat("_Panner"), 3);
        Assert.Equal(0f, f.Find<MeshRenderer>("Patch1").DrawnMaterial.GetFloat("_Panner"));
        Assert.Equal(0f, Material.Default.GetFloat("_Panner"));    // each surface paints its own copy

        // The total is now 25.5 s, past the end, and the value stays at exactly 1.
        f.StepSeconds(13f);
        Assert.Equal(1f, tractor.value2);
        Assert.Equal("100", f.Find<Label>("HUD/Percent").Text);

        tractor.Set_speed(0f);                                  // the pass ends: counting stops, the value stays
        tractor.setpatchnum(1);
        f.StepSeconds(1f);
        Assert.Equal(1f, tractor.value2);
        Assert.Equal(0f, tractor.value1);
        Assert.Equal(1f, patch2.DrawnMaterial.GetFloat("_Panner"));

        patch2.DrawnMaterial.SetFloat("_Panner", 0.2f);        // written over by someone else: painted again
        f.Step();
        Assert.Equal(1f, patch2.DrawnMaterial.GetFloat("_Panner"));
    }

    [Theory]
    [InlineData("tractor_controle")]
    [InlineData("water_tractror_controle")]
    public void The_label_keeps_one_format_from_the_first_frame_and_a_new_patch_shows_its_own_value(string type)
    {
        using var f = Load(type, frameSeconds: 0.1f);
        var label = f.Find<Label>("HUD/Percent");
        var bar = f.Find<Image>("HUD/Bar");
        f.Step();
        Assert.Equal("00", label.Text);                     // the scene's "0%" is replaced before anything counts
        var m = Machine(f, type);
        m.Set_speed(0.016f);
        // A whole patch takes 25 s; the extra second makes sure that the count has ended.
        f.StepSeconds(26f);
        Assert.Equal("100", label.Text);

        m.Set_speed(0f);
        m.setpatchnum(2);                                   // the next patch: its own 0, not the last one's 100
        // No frame is run after setpatchnum, so the call itself must refresh the label and the
        // bar.
        Assert.Equal(("00", 0f), (label.Text, bar.FillAmount));
        m.Set_speed(0.016f);
        f.StepSeconds(2.5f);
        Assert.Equal("10", label.Text);
        m.Set_speed(0f);
        // Each patch keeps its own value, so going back shows the finished 100 and not the 10 of
        // patch 2.
        m.setpatchnum(1);                                   // back on a finished patch
        Assert.Equal(("100", 1f), (label.Text, bar.FillAmount));
    }

    [Fact]
    public void The_last_frame_of_a_patch_gives_the_bar_its_overshoot_and_clamps_the_value_to_one()
    {
        using var f = Load("water_tractror_controle", frameSeconds: 0.1f);
        var tanker = f.Find<water_tractror_controle>("Machine");
        // One frame adds 0.004, so 0.999 becomes 1.003. The bar gets that sum before the stored
        // value is cut to 1.
        tanker.value1 = 0.999f;
        // Counting is switched on by hand, without Set_speed, so the progress can be tested while
        // the machine stands still.
        tanker.check = true;
        f.Step();
        Assert.Equal(1.003f, f.Find<Image>("HUD/Bar").FillAmount, 5);
        Assert.Equal(1f, tanker.value1);
        Assert.Equal("100", f.Find<Label>("HUD/Percent").Text);
    }

    [Theory]
    [InlineData(0f, "00")]
    [InlineData(0.05f, "05")]
    [InlineData(0.094f, "09")]
    [InlineData(0.5f, "50")]
    [InlineData(0.996f, "100")]
    public void The_percentage_is_a_whole_number_of_at_least_two_digits(float value, string text)
    {
        // A frame this short adds only 0.0000004 to the value, too little to change the text. The
        // cases show rounding to the nearest whole number: 9.4 gives "09" and 99.6 gives "100".
        using var f = Load("tractor_controle", frameSeconds: 1e-5f);
        var tractor = f.Find<tractor_controle>("Machine");
        tractor.value1 = value;
        tractor.check = true;
        f.Step();
        Assert.Equal(text, f.Find<Label>("HUD/Percent").Text);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(3)]                                         // the tanker has no third patch
    [InlineData(8)]
    public void A_patch_number_without_a_start_pose_changes_the_patch_but_not_the_place(int patch)
    {
        using var f = Load("water_tractror_controle");
        f.Step();
        var tanker = f.Find<water_tractror_controle>("Machine");
        tanker.setpatchnum(patch);
        // The number is stored even where no pose exists, including 0 and numbers past the last
        // patch, and the machine stays where the scene put it.
        Assert.Equal(patch, tanker.patchnum);
        Assert.Equal(new Vector3(10, 0, -20), f.Object("Machine").Transform.Position);

        // Patch 2 does have a pose, which gives both position and rotation, so the same call now
        // moves the machine.
        tanker.setpatchnum(2);
        Assert.Equal(new Vector3(20, 0, 20), f.Object("Machine").Transform.Position);
        Assert.Equal(f.Object("Pose2").Transform.Rotation, f.Object("Machine").Transform.Rotation);
    }

    [Fact]
    public void The_tractor_counts_nothing_beyond_patch_seven_and_two_speed_calls_leave_counting_off()
    {
        using var f = Load("tractor_controle", frameSeconds: 0.1f);
        f.Step();
        var tractor = f.Find<tractor_controle>("Machine");
        tractor.setpatchnum(8);
        tractor.Set_speed(0.016f);
        f.StepSeconds(2f);
        Assert.Equal(0f, tractor.value1 + tractor.value2 + tractor.value7);
        Assert.Equal("00", f.Find<Label>("HUD/Percent").Text);

        tractor.setpatchnum(7);
        // This is the second Set_speed call with no stop between, and it turns check off although
        // the speed is not zero. Calls must come in pairs, one to begin a pass and one to end it,
        // or counting gets out of step.
        tractor.Set_speed(0.016f);
        Assert.False(tractor.check);
        f.StepSeconds(2f);
        Assert.Equal(0f, tractor.value7);
    }

    [Fact]
    public void A_machine_placed_in_the_scene_on_a_later_patch_starts_at_that_patch_pose()
    {
        // The patch number comes from the scene and setpatchnum is not called, so the move from x
        // = 10 to Pose3 at x = 30 must happen as the machine starts.
        using var f = Load("harvester_controller", extra: "        patchnum: 3\n        pos3: { ref: Pose3 }");
        f.Step();
        Assert.Equal(new Vector3(30, 0, -20), f.Object("Machine").Transform.Position);
    }
}
