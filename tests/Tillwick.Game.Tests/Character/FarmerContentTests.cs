/*
 * Plays one continuous run through a yard with the farmer prefab, feeding only stick and button
 * input, and checks motor, animator, body and camera along the way. The stages build on each
 * other: the stick stays forward throughout and run mode stays on after its single press, so a
 * stage cannot be moved or removed without affecting the later ones. Speeds are checked as ranges
 * because they come from the animation clips.
 */
using System.Numerics;
using Tillwick.Engine.Animation;
using Tillwick.Engine.Cameras;

namespace Tillwick.Game.Tests.Character;

/// <summary>The real farmer prefab, animator controller and probe asset, driven by scripted input.</summary>
public class FarmerContentTests
{
    /// <summary>
    /// The farmer starts at z = −20 and the fence's near face is at z = 29.9, leaving room to walk,
    /// run and jump before reaching it. The player camera names no target here;
    /// CameraTargetSetPlayer supplies it at run time.
    /// </summary>
    private const string Yard = """
        objects:
          - name: Ground
            layer: Ground
            position: [0, -0.5, 0]
            components: [{ type: BoxCollider, Size: [60, 1, 60] }]
          - name: Fence
            layer: Obstacle
            position: [0, 0.6, 30]
            components: [{ type: BoxCollider, Size: [10, 1.2, 0.2] }]
          - { name: Farmer, prefab: prefabs/characters/farmer.yaml, position: [0, 0, -20] }
          - name: MainCamera
            components: [{ type: SceneCamera }, { type: CameraBrain }]
          - name: PlayerCamera
            components: [{ type: FreeLookRig, LookAtOffset: [0, 1.2, 0] }, { type: CameraTargetSetPlayer, SetLookAt: false }]
          - name: Cameras
            components:
              - type: CameraManager
                CameraBrain: { ref: MainCamera, component: CameraBrain }
                MainCamera: { ref: PlayerCamera, component: FreeLookRig }
          - name: GM
            components: [{ type: GameManager, Player: { ref: Farmer, component: Animator } }]
        """;

    [Fact]
    public void The_farmer_walks_runs_jumps_lands_and_stops_at_a_fence_with_the_camera_following()
    {
        using var h = new CharacterHost();
        h.Load(Yard);
        var motor = h.Find<CharacterController>("Farmer");
        var animator = h.Find<Animator>("Farmer");
        var input = h.Host.Input;
        h.Step();
        var body = motor.m_Rigidbody!;
        // Confirms the wiring made on the first step, on which the rest depends: the game manager
        // found the input reader and the camera follows the model.
        Assert.Same(h.Find<ControllerInputManager>("Farmer"), GameManager.Instance!.Controller);
        Assert.Same(h.Object("Farmer/Model").Transform, h.Find<FreeLookRig>("PlayerCamera").Follow);

        // Walking: half the stick, the walk clip's root speed.
        input.SetAxis("Vertical", 1);
        h.Step(90);
        Assert.True(motor.m_IsGrounded);
        Assert.InRange(body.Velocity.Z, 1.2f, 1.6f);

        // Running after one press of "Run".
        input.Tap("Run");
        h.Step(90);
        Assert.InRange(body.Velocity.Z, 3.8f, 4.4f);

        // A running jump: up, airborne, then a running landing.
        input.Tap("Jump");
        h.Step(2);
        Assert.False(motor.m_IsGrounded);
        Assert.True(animator.GetBool("Jumping"));
        Assert.True(h.Host.StepUntil(() => motor.m_IsGrounded, 180));
        h.Step();
        // Forward input is still held at touchdown, which selects the running landing rather than
        // the standing one.
        Assert.Equal("RunLand", animator.IsInTransition ? animator.NextState.Name : animator.CurrentState.Name);
        h.Step(60);
        Assert.Equal(0f, motor.Transform.Position.Y, 2);
        Assert.False(animator.GetBool("Jumping"));

        // On to the fence: the obstacle ray stops the farmer in front of it.
        Assert.True(h.Host.StepUntil(() => !motor.CanMoveForward, 600));
        h.Step(60);
        Assert.InRange(motor.Transform.Position.Z, 28.5f, 29.8f);
        Assert.True(CharacterHost.Flat(body.Velocity).Length() < 0.1f);

        // The free-look view is behind and above the farmer.
        var camera = h.Object("MainCamera").Transform.Position;
        Assert.True(Vector3.Distance(camera, motor.Transform.Position) < 6f);
        // The farmer faces +z, so a smaller z places the camera behind him.
        Assert.True(camera.Z < motor.Transform.Position.Z);
    }
}
