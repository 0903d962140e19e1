/*
 * Checks how stick and button input becomes the move sent to the motor. Start builds a hero whose
 * input comes from a ControllerInputManager, with an optional camera and a game manager; tests
 * then set axes or tap buttons on the host's input and step a frame so that they are read. Run
 * mode is state that the reader keeps between frames, whereas the move is worked out anew while it
 * is enabled and ticked.
 */
using System.Numerics;
using Tillwick.Engine;
using Tillwick.Engine.Diagnostics;

namespace Tillwick.Game.Tests.Character;

public class ControllerInputTests
{
    private const string Reader = "      - { type: ControllerInputManager }";

    /// <summary>
    /// Doubled braces insert the angles, single ones are literal YAML. The camera manager refers to
    /// the brain by object name, so the two objects belong together.
    /// </summary>
    private static string Camera(Vector3 euler) => $$"""
          - name: MainCamera
            rotation: [{{euler.X}}, {{euler.Y}}, {{euler.Z}}]
            components: [{ type: CameraBrain }]
          - name: Cameras
            components: [{ type: CameraManager, CameraBrain: { ref: MainCamera, component: CameraBrain } }]
        """;

    private const string Manager = """
          - name: GM
            components: [{ type: GameManager, Player: { ref: Hero, component: Animator } }]
        """;

    /// <summary>
    /// The scripted driver is left out so that the reader is the motor's only source of input here.
    /// Null angles leave out the camera and its manager altogether. The caller disposes the host.
    /// </summary>
    private static (CharacterHost Host, ControllerInputManager Reader, CharacterController Motor) Start(Vector3? cameraEuler)
    {
        var h = new CharacterHost();
        h.LoadObjects(CharacterHost.FlatGround, CharacterHost.Hero(Vector3.Zero, driver: false, extra: Reader),
            cameraEuler is { } e ? Camera(e) : "", Manager);
        var motor = h.Prepare(CharacterHost.FourRays());
        return (h, h.Find<ControllerInputManager>("Hero"), motor);
    }

    /// <summary>
    /// Walking scales the move by 0.5 and running by 1. A camera looking straight down has no
    /// horizontal forward part, so "up" yields zero, while its right axis is still level. The last
    /// row is not normalised: both axes at 1 give 0.5 each.
    /// </summary>
    public static TheoryData<string, Vector3?, float, float, bool, Vector3> Table => new()
    {
        // why, camera Euler angles (none: no camera manager), Horizontal, Vertical, run mode, move sent to the motor
        { "camera along +x, stick up, walking", new Vector3(0, 90, 0), 0f, 1f, false, new Vector3(0.5f, 0, 0) },
        { "camera along +x, stick up, running", new Vector3(0, 90, 0), 0f, 1f, true, new Vector3(1, 0, 0) },
        { "camera straight down: up gives no motion", new Vector3(90, 0, 0), 0f, 1f, false, Vector3.Zero },
        { "camera straight down: right still moves along its right", new Vector3(90, 0, 0), 1f, 0f, false, new Vector3(0.5f, 0, 0) },
        { "no camera: world forward and right", null, 1f, 1f, false, new Vector3(0.5f, 0, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void The_stick_is_read_relative_to_the_camera_heading_and_scaled_by_the_run_mode(
        string why, Vector3? camera, float h, float v, bool run, Vector3 expected)
    {
        var (host, reader, _) = Start(camera);
        using var _ = host;
        // The tap is consumed in a step of its own before the axes are set; the check after the
        // second step then also shows that one press toggles only once.
        if (run) host.Host.Input.Tap("Run");
        host.Step();
        host.Host.Input.SetAxis("Horizontal", h);
        host.Host.Input.SetAxis("Vertical", v);
        host.Step();

        Assert.Equal(run, reader.m_Run);
        Assert.True(Vector3.Distance(expected, reader.m_Move) < 1e-5f, $"{why}: {reader.m_Move}");
        // Checked in both directions: the warning must appear without a camera manager and must be
        // absent with one.
        Assert.Equal(camera is null, host.Host.Log.Contains(LogLevel.Warning, ControllerInputManager.NoCameraWarning));
    }

    [Fact]
    public void Pressing_run_in_two_frames_returns_to_walking()
    {
        var (host, reader, _) = Start(Vector3.Zero);
        using var _ = host;
        host.Host.Input.SetAxis("Vertical", 1);
        host.Host.Input.Tap("Run");
        host.Step();
        Assert.True(reader.m_Run);
        host.Host.Input.Tap("Run");
        host.Step();
        Assert.False(reader.m_Run);
        Assert.Equal(new Vector3(0, 0, 0.5f), reader.m_Move);
    }

    /// <summary>
    /// Losing control clears the request at once, so the forward amount is zero after one step, but
    /// the body needs time to slow down and its speed is checked a second later.
    /// </summary>
    [Fact]
    public void Without_control_the_character_stops_a_jump_is_forgotten_and_run_mode_is_kept()
    {
        var (host, reader, motor) = Start(Vector3.Zero);
        using var _ = host;
        host.Host.Input.SetAxis("Vertical", 1);
        host.Host.Input.Tap("Run");
        host.Step(60);
        Assert.True(motor.m_ForwardAmount > 0.99f);

        reader.CanControl = false;
        host.Host.Input.Tap("Jump");
        host.Step();
        Assert.Equal(0f, motor.m_ForwardAmount);
        Assert.True(motor.m_IsGrounded);
        host.Step(60);
        Assert.True(CharacterHost.Flat(motor.m_Rigidbody!.Velocity).Length() < 0.05f);

        reader.CanControl = true;
        host.Step();
        Assert.True(motor.m_IsGrounded);           // the jump pressed without control is gone
        Assert.True(reader.m_Run);
        Assert.Equal(new Vector3(0, 0, 1), reader.m_Move);

        // Disabled: out of the game manager's list, the motor is not ticked at all.
        reader.Enabled = false;
        host.Host.Input.SetAxis("Vertical", -1);
        // The stick now points backward, so a reader still being ticked would have changed the
        // move to (0, 0, −1).
        host.Step();
        Assert.Equal(new Vector3(0, 0, 1), reader.m_Move);
    }
}
