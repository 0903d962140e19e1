/*
 * Runs the character motor inside a small simulated scene and checks how it turns, moves,
 * animates, jumps, falls, climbs and leans. A test loads YAML objects into a CharacterHost, calls
 * Prepare to supply the ground probes and obtain the motor, writes a request into the MotorDriver
 * and then steps frames. Assertions read the motor's fields, its rigidbody and the animator after
 * a known number of steps, so the order of setting input and stepping matters. Flat covers the
 * level-ground cases; tests that need other ground or a missing grounder build the host
 * themselves.
 */
using System.Numerics;
using Tillwick.Engine;
using Tillwick.Engine.Animation;
using Tillwick.Engine.Diagnostics;
using Tillwick.Engine.Physics;

namespace Tillwick.Game.Tests.Character;

public class CharacterMotorTests
{
    /// <summary>
    /// Expected per-frame turns and blends are multiplied by this value, so it has to equal the
    /// frame length that one CharacterHost step simulates.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Loads flat ground, optional extra scene objects and the hero, in that order. The caller owns
    /// the returned host and has to dispose it. A null grounder is replaced by the four-ray one, so
    /// this helper cannot set up a motor without a grounder; that test calls Prepare(null)
    /// directly.
    /// </summary>
    private static (CharacterHost Host, CharacterController Motor) Flat(string motor = "", Grounder? grounder = null, string scene = "")
    {
        var h = new CharacterHost();
        h.LoadObjects(CharacterHost.FlatGround, scene, CharacterHost.Hero(Vector3.Zero, motor));
        return (h, h.Prepare(grounder ?? CharacterHost.FourRays()));
    }

    /// <summary>
    /// The eight leading spaces place the line among the motor component's YAML properties, and
    /// further properties are appended after a newline with the same indent. With root motion off,
    /// horizontal speed comes from the motor's speed settings instead of the clip, which makes it
    /// exactly predictable.
    /// </summary>
    private const string FixedSpeeds = "        UseRootMotion: false";

    /// <summary>
    /// The diagonal row works out as follows: (1, 0, 1) normalises to 0.7071 on each axis, so the
    /// turn is π/4 and the forward amount 0.7071. The turn rate is 180 + 180 × 0.7071 = 307.3, and
    /// 307.3 × 0.7854 / 60 gives about 4.02 degrees in one frame. Its speed is 0.7071 × 2 = 1.41.
    /// The 0.75 row sits exactly on the boundary and already uses the run speed, 0.75 × 5 = 3.75.
    /// </summary>
    public static TheoryData<string, Vector3, float, float, float, float, float> Requests => new()
    {
        // why, move, turn amount, forward amount, "Walk", turn this frame (degrees), horizontal speed
        { "zero move: no turn, idle, no speed", Vector3.Zero, 0f, 0f, 0f, 0f, 0f },
        { "full diagonal (1.41 long) is used normalised", new Vector3(1, 0, 1), MathF.PI / 4, 0.70710677f, 1f, (180f + 180f * 0.70710677f) * MathF.PI / 4 * Dt, 0.70710677f * 2f },
        { "straight behind: stationary turn rate, backward at walk speed", new Vector3(0, 0, -1), MathF.PI, -1f, 0f, 180f * MathF.PI * Dt, 2f },
        { "forward amount exactly 0.75 runs at full run speed", new Vector3(0, 0, 0.75f), 0f, 0.75f, 1f, 0f, 0.75f * 5f },
    };

    /// <summary>
    /// Each row gets a fresh host and a single step, so the values show the response from rest with
    /// the heading still along +z.
    /// </summary>
    [Theory]
    [MemberData(nameof(Requests))]
    public void One_request_gives_turn_forward_amount_animator_values_and_fixed_speed(
        string why, Vector3 move, float turn, float forward, float walk, float turned, float speed)
    {
        var (h, motor) = Flat(FixedSpeeds);
        using var _ = h;
        h.Find<MotorDriver>("Hero").MoveValue = move;
        h.Step();

        Assert.True(motor.m_IsGrounded, why);
        // The sign is dropped because a request straight behind may come out as +π or −π, both
        // being the same half turn.
        Assert.Equal(turn, MathF.Abs(motor.m_TurnAmount), 4);
        Assert.Equal(forward, motor.m_ForwardAmount, 4);
        // Backward input is clamped to zero here: forward −1 gives a run amount of 0, while 0.7071
        // gives 70.71.
        Assert.Equal(100f * Math.Clamp(forward, 0f, 1f), motor.m_RunAmount, 3);
        Assert.Equal(turned, MathUtil.Angle(Quaternion.Identity, motor.Transform.Rotation), 2);
        var animator = h.Find<Animator>("Hero");
        Assert.Equal(walk, animator.GetFloat("Walk"));
        // "Run" is the constant 3 up to and including forward 0.75 (it starts at 3 in the test controller).
        Assert.Equal(3f, animator.GetFloat("Run"));
        var velocity = motor.m_Rigidbody!.Velocity;
        Assert.Equal(speed, CharacterHost.Flat(velocity).Length(), 3);
        // A zero velocity has no direction, and normalising it would yield NaN, so the heading
        // check is left out for the idle row.
        if (speed > 0)
        {
            // Along the heading after this frame's turn, backward for the request behind.
            float along = Vector3.Dot(Vector3.Normalize(CharacterHost.Flat(velocity)), motor.Transform.Forward);
            Assert.Equal(MathF.Sign(forward), along, 3);
        }
        if (move == Vector3.Zero)
        {
            Assert.Equal(Vector3.UnitZ, motor.m_MoveDirection);
            Assert.Equal(0f, motor.m_AngleDiff);
        }
        else Assert.Equal(move, motor.m_MoveDirection); // the unnormalised request is kept
    }

    /// <summary>
    /// Two seconds are simulated because the animator's "Run" value approaches the run amount
    /// gradually from its starting 3. The run amount itself must be exactly 100, whereas the damped
    /// value only has to have come within 1 of it.
    /// </summary>
    [Fact]
    public void Running_forward_damps_the_run_value_toward_the_run_amount()
    {
        var (h, motor) = Flat(FixedSpeeds);
        using var _ = h;
        h.Find<MotorDriver>("Hero").MoveValue = new Vector3(0, 0, 1);
        h.Step(120);
        Assert.Equal(100f, motor.m_RunAmount);
        Assert.InRange(h.Find<Animator>("Hero").GetFloat("Run"), 99f, 100f);
        Assert.Equal(5f, CharacterHost.Flat(motor.m_Rigidbody!.Velocity).Length(), 3);
        Assert.True(motor.Transform.Position.Z > 4f);
        Assert.Equal(0f, motor.Transform.Position.Y, 3);
    }

    /// <summary>
    /// The wall's near face is at z = 0.8 − 0.1 = 0.7 and it spans x from −2 to 2, so it blocks the
    /// initial +z heading. Turning has to continue while blocked, otherwise the character could not
    /// get away from an obstacle by steering.
    /// </summary>
    [Fact]
    public void An_obstacle_on_the_heading_stops_forward_motion_but_not_the_turn()
    {
        // A wall 0.8 ahead on the obstacle layer; the request is ahead and to the right.
        const string wall = """
              - name: Wall
                layer: Obstacle
                position: [0, 1, 0.8]
                components: [{ type: BoxCollider, Size: [4, 2, 0.2] }]
            """;
        var (h, motor) = Flat(FixedSpeeds, scene: wall);
        using var _ = h;
        h.Find<MotorDriver>("Hero").MoveValue = new Vector3(0.5f, 0, 1);
        h.Step();

        Assert.False(motor.CanMoveForward);
        Assert.Equal(0f, motor.m_ForwardAmount);
        var animator = h.Find<Animator>("Hero");
        Assert.Equal(0f, animator.GetFloat("Walk"));
        Assert.Equal(3f, animator.GetFloat("Run"));
        Assert.False(animator.GetBool("CanMove"));
        Assert.Equal(Vector3.Zero, motor.m_Rigidbody!.Velocity);
        // Turning at the stationary rate toward the request.
        Assert.Equal(180f * MathF.Atan2(0.5f, 1f) * Dt, MathUtil.Angle(Quaternion.Identity, motor.Transform.Rotation), 2);

        // Once turned away from the wall the way is free again: the ray follows the heading, not the request.
        h.Find<MotorDriver>("Hero").MoveValue = new Vector3(1, 0, 0);
        h.Step(60);
        Assert.True(motor.CanMoveForward);
        Assert.True(motor.m_ForwardAmount > 0.9f);
    }

    /// <summary>
    /// UseRootMotion is not overridden here, so the velocity comes from the clip. The 30 steps let
    /// the "Walk" blend settle before it is measured.
    /// </summary>
    [Fact]
    public void Root_motion_sets_the_grounded_velocity_and_an_interacting_animator_blocks_the_request()
    {
        var (h, motor) = Flat();
        using var _ = h;
        var animator = h.Find<Animator>("Hero");
        h.Find<MotorDriver>("Hero").MoveValue = new Vector3(0, 0, 0.5f);
        h.Step(30);
        // The walk clip's root velocity (1.5 forward) at full "Walk" weight.
        Assert.Equal(1.5f, motor.m_Rigidbody!.Velocity.Z, 2);

        // Read at the end of a move, applied from the next one on.
        animator.SetBool("Interacting", true);
        // The flag takes effect one step late in both directions. This step moves with 0.5 and
        // then reads true, the next one moves with 0, the first step after clearing still moves
        // with 0, and the one after that returns to 0.5.
        h.Step();
        Assert.True(motor.Interacting);
        Assert.Equal(0.5f, motor.m_ForwardAmount, 3);
        h.Step();
        Assert.Equal(0f, motor.m_ForwardAmount);
        Assert.Equal(Vector3.UnitZ, motor.m_MoveDirection);
        animator.SetBool("Interacting", false);
        h.Step();
        Assert.Equal(0f, motor.m_ForwardAmount);
        h.Step();
        Assert.Equal(0.5f, motor.m_ForwardAmount, 3);
    }

    /// <summary>
    /// Follows one jump through take-off, rise, fall and landing. The probe distances and frozen
    /// axes are checked in each phase because they decide whether the body can leave the ground and
    /// when it is found again.
    /// </summary>
    [Fact]
    public void Jump_takes_off_rises_without_probing_falls_and_lands_with_a_landing_state()
    {
        var (h, motor) = Flat(FixedSpeeds + "\n        m_JumpPower: 5");
        using var _ = h;
        var driver = h.Find<MotorDriver>("Hero");
        var animator = h.Find<Animator>("Hero");
        // The motor has to be grounded before the jump is requested, since an airborne request is
        // ignored.
        h.Step(5);
        driver.Jump = true;
        h.Step();
        Assert.False(motor.m_IsGrounded);
        Assert.Equal(5f, motor.m_Rigidbody!.Velocity.Y, 3);
        Assert.Equal(0f, motor.m_GroundCheckDistance);
        Assert.Equal(0f, motor.m_GroundCheckDistanceOffset);
        // Height must be released for the jump: with position Y still frozen, the upward velocity
        // could not lift the body.
        Assert.Equal(FrozenAxes.Rotation, motor.m_Rigidbody.Frozen);
        Assert.False(animator.ApplyRootMotion);

        // Rising: short probe distances; a jump asked in the air is ignored.
        h.Step(3);
        Assert.False(motor.m_IsGrounded);
        Assert.Equal(0.01f, motor.m_GroundCheckDistance);
        Assert.True(animator.GetBool("Jumping"));
        float vy = motor.m_Rigidbody.Velocity.Y;
        driver.Jump = true;
        h.Step();
        // A second take-off would have set the vertical speed back to 5, so a speed lower than the
        // previous frame's shows that the request had no effect.
        Assert.True(motor.m_Rigidbody.Velocity.Y < vy);

        // Falling restores the stored distances; landing freezes the height again and plays "Land" (no forward input).
        Assert.True(h.Host.StepUntil(() => motor.m_Rigidbody.Velocity.Y < 0, 120));
        h.Step();
        Assert.Equal(0.2f, motor.m_GroundCheckDistance);
        Assert.Equal(0.1f, motor.m_GroundCheckDistanceOffset);
        Assert.True(h.Host.StepUntil(() => motor.m_IsGrounded, 120));
        Assert.Equal(FrozenAxes.RotationAndPositionY, motor.m_Rigidbody.Frozen);
        h.Step();
        // The landing state may still be blending in after one step; during a transition it is the
        // next state, not the current one, that carries its name.
        Assert.Equal("Land", animator.IsInTransition ? animator.NextState.Name : animator.CurrentState.Name);
        h.Step(60);
        Assert.Equal(0f, motor.Transform.Position.Y, 2);
        Assert.False(animator.GetBool("Jumping"));
    }

    /// <summary>
    /// The weight moves by 2 per second in both directions. From 0.2 the first frame gives 0.2333,
    /// and the remaining distance to 1 takes 24 frames in all, so 30 more are enough and also show
    /// that it stops at 1.
    /// </summary>
    [Fact]
    public void The_foot_grounding_weight_eases_to_one_on_the_ground_and_to_a_half_in_the_air()
    {
        using var h = new CharacterHost();
        h.LoadObjects(CharacterHost.FlatGround, CharacterHost.Hero(Vector3.Zero, FixedSpeeds + "\n        m_JumpPower: 5",
            extra: "      - { type: FootGrounding, Weight: 0.2 }"));
        var motor = h.Prepare(CharacterHost.FourRays());
        var grounding = h.Find<Tillwick.Engine.IK.FootGrounding>("Hero");
        h.Step();
        Assert.Equal(0.2f + 2f * Dt, grounding.Weight, 4);
        h.Step(30);
        Assert.Equal(1f, grounding.Weight);

        h.Find<MotorDriver>("Hero").Jump = true;
        h.Step(2);
        Assert.False(motor.m_IsGrounded);
        // Two airborne frames at 2 / 60 each take off 0.0667, leaving 0.9333. The half is reached
        // after 15 frames, and the later steps check that the weight holds there.
        Assert.Equal(1f - 4f * Dt, grounding.Weight, 4); // the take-off frame counts as airborne
        h.Step(28);
        Assert.Equal(0.5f, grounding.Weight, 4);
    }

    /// <summary>
    /// The run speed range is narrowed to 2 so that full forward input crosses the edge slowly.
    /// Losing the ground must release the height just as a jump does, otherwise the character would
    /// walk on through the air at y = 1.
    /// </summary>
    [Fact]
    public void Walking_off_a_ledge_falls_without_a_jump_and_lands_on_the_lower_ground()
    {
        // Upper ground (top 1) ends at z = 1; lower ground (top 0) beyond.
        const string ledge = """
              - name: Upper
                layer: Ground
                position: [0, 0.5, -4]
                components: [{ type: BoxCollider, Size: [10, 1, 10] }]
              - name: Lower
                layer: Ground
                position: [0, -0.5, 10]
                components: [{ type: BoxCollider, Size: [10, 1, 30] }]
            """;
        using var h = new CharacterHost();
        h.LoadObjects(ledge, CharacterHost.Hero(new Vector3(0, 1, 0), FixedSpeeds + "\n        m_RunMovementSpeed: { min: 2, max: 2 }"));
        var motor = h.Prepare(CharacterHost.FourRays());
        var driver = h.Find<MotorDriver>("Hero");
        driver.MoveValue = new Vector3(0, 0, 1);
        h.Step(2);
        Assert.True(motor.m_IsGrounded);
        Assert.Equal(1f, motor.Transform.Position.Y, 3);

        Assert.True(h.Host.StepUntil(() => !motor.m_IsGrounded, 120));
        Assert.Equal(FrozenAxes.Rotation, motor.m_Rigidbody!.Frozen);
        Assert.True(motor.Transform.Position.Z > 1f);
        Assert.True(h.Host.StepUntil(() => motor.m_IsGrounded, 120));
        h.Step(30);
        Assert.Equal(0f, motor.Transform.Position.Y, 2);
    }

    /// <summary>
    /// Compares the feet with the ramp's analytic surface on each frame, which would reveal both
    /// sinking in and hovering on the way up.
    /// </summary>
    [Fact]
    public void Walking_up_a_slope_keeps_the_feet_on_it_onto_the_terrace()
    {
        // A 14-degree ramp rising along +x from the flat ground to a terrace 1.45 high.
        const string bank = """
              - name: Ramp
                layer: Ground
                position: [3, 0.24, 0]
                rotation: [0, 0, 14]
                scale: [6, 1, 10]
                components: [{ type: BoxCollider }]
              - name: Terrace
                layer: Ground
                position: [10.8, 0.75, 0]
                scale: [10, 1.4, 10]
                components: [{ type: BoxCollider }]
            """;
        using var h = new CharacterHost();
        h.LoadObjects(CharacterHost.FlatGround, bank, CharacterHost.Hero(Vector3.Zero, FixedSpeeds));
        var motor = h.Prepare(CharacterHost.FourRays(0.1f));
        h.Find<MotorDriver>("Hero").MoveValue = new Vector3(0.5f, 0, 0);
        var turn = MathUtil.FromEulerDegrees(new Vector3(0, 0, 14));
        var normal = Vector3.Transform(Vector3.UnitY, turn);
        // The centre of the ramp's upper face: half the box's thickness along its tilted up axis
        // from the box centre, about (2.88, 0.73, 0).
        var onTop = new Vector3(3, 0.24f, 0) + Vector3.Transform(new Vector3(0, 0.5f, 0), turn);
        float worst = 0f;
        // The loop ends at x = 9, well onto the terrace, or after 600 frames; the later check on x
        // tells a finished climb from one that got stuck.
        for (int i = 0; i < 600 && motor.Transform.Position.X < 9f; i++)
        {
            h.Step();
            var p = motor.Transform.Position;
            if (p.X < 0.8f || p.X > 5.4f) continue; // on the ramp, clear of both edges
            // Solves the plane equation normal · (p − onTop) = 0 for y. Two metres further along x
            // than onTop, the surface is 2 × tan 14° = 0.50 higher, at about 1.22.
            float surface = onTop.Y - (normal.X * (p.X - onTop.X) + normal.Z * (p.Z - onTop.Z)) / normal.Y;
            worst = MathF.Max(worst, MathF.Abs(p.Y - surface));
            Assert.True(motor.m_IsGrounded);
        }
        Assert.True(worst < 0.06f, $"feet {worst} off the ramp");
        Assert.True(motor.Transform.Position.X >= 9f);
        Assert.Equal(1.45f, motor.Transform.Position.Y, 2);
    }

    /// <summary>
    /// Both a move and a jump are requested so that each would show if it got through. Ten steps
    /// with a single matching log entry prove that the error is not repeated per frame. Vertical
    /// speed is left out of the check.
    /// </summary>
    [Fact]
    public void Without_a_grounder_the_error_is_logged_once_and_the_character_stays_still()
    {
        using var h = new CharacterHost();
        h.LoadObjects(CharacterHost.FlatGround, CharacterHost.Hero(Vector3.Zero));
        var motor = h.Prepare(null);
        h.Find<MotorDriver>("Hero").MoveValue = new Vector3(1, 0, 1);
        h.Find<MotorDriver>("Hero").Jump = true;
        h.Step(10);

        Assert.Equal(1, h.Host.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message == "There is No Grounder Assign To this Object"));
        Assert.False(motor.m_IsGrounded);
        Assert.Equal(Quaternion.Identity, motor.Transform.Rotation);
        Assert.Equal(0f, h.Find<Animator>("Hero").GetFloat("Walk"));
        Assert.Equal(Vector3.Zero, CharacterHost.Flat(motor.m_Rigidbody!.Velocity));
    }

    /// <summary>
    /// The grounder exists but has nothing to probe with, so the motor stays ungrounded even on
    /// flat ground. A take-off would show as a positive vertical speed.
    /// </summary>
    [Fact]
    public void A_grounder_without_probe_offsets_never_grounds_and_a_jump_is_ignored()
    {
        var (h, motor) = Flat(FixedSpeeds, new Grounder());
        using var _ = h;
        h.Find<MotorDriver>("Hero").Jump = true;
        h.Step();
        Assert.False(motor.m_IsGrounded);
        Assert.True(motor.m_Rigidbody!.Velocity.Y <= 0f);
    }

    /// <summary>
    /// The request normalises to (0.287, 0, 0.958), giving a target of 9.58 degrees forward pitch
    /// and −2.87 degrees roll. One frame covers 5 / 60, about a twelfth of the way. The tilt is
    /// applied to the child model, leaving the motor's own transform upright.
    /// </summary>
    [Fact]
    public void Leaning_tilts_the_model_forward_into_speed_and_away_from_sideways_input()
    {
        var (h, motor) = Flat(FixedSpeeds);
        using var _ = h;
        h.Find<MotorDriver>("Hero").MoveValue = new Vector3(0.3f, 0, 1);
        h.Step();
        // One frame of the approach toward (10 × local z, 0, −10 × local x) degrees with factor 5 × dt.
        var local = Vector3.Normalize(new Vector3(0.3f, 0, 1));
        var target = MathUtil.FromEulerDegrees(new Vector3(local.Z * 10f, 0, -local.X * 10f));
        var expected = Quaternion.Slerp(Quaternion.Identity, target, 5f * Dt);
        var model = h.Object("Hero/Model").Transform.LocalRotation;
        Assert.True(MathUtil.Angle(expected, model) < 0.01f);
        Assert.True(motor.m_Character!.Transform.Forward.Y < 0f); // leaning forward
    }
}
