// Small scenes for the character motor, the input reader and the camera code: ground of known heights, a test
// animator controller and a driver that calls the motor the way the input reader does.
using System.Numerics;
using Tillwick.Engine;
using Tillwick.Engine.Animation;
using Tillwick.Engine.Content;
using Tillwick.Engine.Physics;
using Tillwick.Game.Tests.Core;

namespace Tillwick.Game.Tests.Character;

/// <summary>Calls <see cref="CharacterController.Move"/> once per frame with the values a test sets.</summary>
public class MotorDriver : Behaviour
{
    public Vector3 MoveValue;
    public bool Jump;

    protected override void OnFrame()
    {
        Get<CharacterController>()!.Move(MoveValue, Jump);
        Jump = false;
    }
}

internal sealed class CharacterHost : IDisposable
{
    private readonly GameFrameHost _frame = new();

    public CharacterHost() => CameraManager._Instance = null;

    public Tillwick.Engine.Hosting.HeadlessHost Host => _frame.Host;

    public void Load(string yaml) => _frame.Load(yaml);

    /// <summary>Loads a scene of the given object entries (each a YAML list item at two spaces).</summary>
    public void LoadObjects(params string[] objects) => _frame.Load("objects:\n" + string.Join("\n", objects));
    public void Step(int frames = 1) => _frame.Step(frames);
    public T Find<T>(string path) where T : class => _frame.Find<T>(path);
    public SceneObject Object(string path) => _frame.Object(path);

    public void Dispose()
    {
        _frame.Dispose();
        CameraManager._Instance = null;
    }

    /// <summary>A grounder probing at the four corners of a square of half side <paramref name="half"/> around the feet.</summary>
    public static Grounder FourRays(float half = 0.2f) => new()
    {
        GroundCheckOffset = [new(half, 0, half), new(-half, 0, half), new(half, 0, -half), new(-half, 0, -half)],
    };

    /// <summary>Flat ground with its top at height 0 over ±20 units.</summary>
    public const string FlatGround = """
          - name: Ground
            layer: Ground
            position: [0, -0.5, 0]
            components: [{ type: BoxCollider, Size: [40, 1, 40] }]
        """;

    /// <summary>
    /// A character ("Hero", origin at its feet) with body, capsule (floating 0.15 above the feet), animator with the
    /// test controller, motor and <see cref="MotorDriver"/>; the visible model "Hero/Model" has its own animator.
    /// Insert further motor settings with <paramref name="motor"/> (lines indented as fields of the motor).
    /// </summary>
    public static string Hero(Vector3 position, string motor = "", bool driver = true, string extra = "") => $$"""
          - name: Hero
            layer: Player
            position: [{{position.X}}, {{position.Y}}, {{position.Z}}]
            components:
              - { type: Animator }
              - { type: PhysicsBody, Mass: 1 }
              - { type: CapsuleCollider, Radius: 0.3, Height: 1.6, Center: [0, 0.95, 0] }
              - type: CharacterController
                m_Character: { ref: Hero/Model, component: Animator }
                GroundMask: [Ground]
                ForwardMask: [Obstacle]
                ForwarCastHeight: 0.5
                ForwarCastDistance: 1
        {{motor}}
        {{(driver ? "      - { type: MotorDriver }" : "")}}
        {{extra}}
            children:
              - name: Model
                components: [{ type: Animator }]
        """;

    /// <summary>Gives the hero its grounder and the test controller; call after loading, before the first frame.</summary>
    public CharacterController Prepare(Grounder? grounder, string path = "Hero")
    {
        var motor = Find<CharacterController>(path);
        motor.m_Grounder = grounder;
        Find<Animator>(path).Controller = Controller;
        return motor;
    }

    public static readonly AnimatorController Controller = MakeController();

    private static AnimatorController MakeController()
    {
        const string yaml = """
            Parameters:
              - { Name: Walk, Kind: Float }
              - { Name: Turn, Kind: Float }
              - { Name: Run, Kind: Float, Default: 3 }
              - { Name: OnGround, Kind: Bool }
              - { Name: CanMove, Kind: Bool }
              - { Name: JumpHeight, Kind: Float }
              - { Name: JumpForward, Kind: Float }
              - { Name: AngleDeltaRad, Kind: Float }
              - { Name: Jumping, Kind: Bool }
              - { Name: Interacting, Kind: Bool }
            DefaultState: Locomotion
            States:
              - Name: Locomotion
                Blend: { Parameter: Walk, Motions: [{ Clip: idle, Threshold: 0 }, { Clip: walk, Threshold: 1 }] }
              - Name: Jump
                Clip: idle
                Behaviours: [{ type: m_AnimatorSetBool, BoolString: Jumping, BoolEnterValue: true, BoolUpdate: true, BoolExitValue: false }]
              - Name: Land
                Clip: land
                Transitions: [{ To: Locomotion, HasExitTime: true, ExitTime: 1, Duration: 0.1 }]
              - Name: RunLand
                Clip: land
                Transitions: [{ To: Locomotion, HasExitTime: true, ExitTime: 1, Duration: 0.1 }]
            Clips:
              - { Name: idle, Length: 1 }
              - { Name: walk, Length: 1, RootVelocity: [0, 0, 1.5] }
              - { Name: land, Length: 0.3, Loop: false }
            """;
        var c = (AnimatorController)AssetDatabase.ReadYamlAsset("test_motor_controller.yaml", yaml, typeof(AnimatorController));
        c.Prepare();
        return c;
    }

    public static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
