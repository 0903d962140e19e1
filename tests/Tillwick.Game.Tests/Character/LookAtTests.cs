/*
 * Checks a farmer's head look and hand pinning in full frames with a camera placed around him.
 * Yard builds the scene for a given view angle, CameraAt sets the camera's bearing, and the tests
 * step the host and read LookAtIKHandler's weight w, which is handed on to HeadLook. The weight
 * moves gradually toward 0 or 1, so the number of frames stepped is part of each expectation. The
 * last test reads the animator's bones to see which hand reached the handle.
 */
using System.Numerics;
using Tillwick.Engine;
using Tillwick.Engine.Animation;
using Tillwick.Engine.IK;
using Tillwick.Engine.Physics;
using Tillwick.Game.Tests.Core;

namespace Tillwick.Game.Tests.Character;

public class LookAtTests
{
    /// <summary>
    /// The doubled dollar sign makes only double braces insert a value, so the single braces of the
    /// scene text stay as they are. IKHands gets full weight for both hands but an object for the
    /// right one alone, which the hand test relies on.
    /// </summary>
    private static string Yard(float viewAngle) => $$"""
        objects:
          - { name: Ground, layer: Ground, position: [0, -0.5, 0], components: [ { type: BoxCollider, Size: [60, 1, 60] } ] }
          - name: Farmer
            prefab: prefabs/characters/farmer.yaml
            components:
              - { type: ControllerInputManager, enabled: false }
              - { type: LookAtIKHandler, camera: { ref: Camera, component: SceneCamera }, viewAngle: {{viewAngle}} }
              - { type: IKHands, rightHandObj: { ref: Handle }, attachRight: { ref: Handle }, rightHandPositionWeight: 1, leftHandPositionWeight: 1, attachLeft: { ref: Handle } }
          - name: GM
            components: [ { type: GameManager, Player: { ref: Farmer, component: Animator } } ]
          - { name: Camera, components: [ { type: SceneCamera } ] }
          - { name: Handle, position: [0.35, 1.2, 0.4] }
        """;

    /// <summary>Puts the camera 5 m from the farmer at <paramref name="degrees"/> from his forward (+Z), turning right.</summary>
    private static void CameraAt(GameFrameHost h, float degrees)
    {
        // Sine goes to X and cosine to Z, so 0 degrees is (0, 1.6, 5), straight ahead, and 90
        // degrees is (5, 1.6, 0), to his right.
        float r = degrees * MathF.PI / 180f;
        h.Object("Camera").Transform.Position = new Vector3(MathF.Sin(r) * 5f, 1.6f, MathF.Cos(r) * 5f);
    }

    [Theory]
    [InlineData(150f, 74f, 0f, 0f)]    // just inside half the view angle: no look
    [InlineData(150f, 75f, 0f, 1f)]    // 75° or more: the look fades in
    [InlineData(150f, 180f, 0f, 1f)]   // camera straight behind
    [InlineData(150f, 180f, 1.5f, 0f)] // moving faster than 1 unit a second: never, whatever the camera
    [InlineData(360f, 170f, 0f, 0f)]   // 360 needs a camera exactly behind
    public void The_look_at_weight_follows_the_camera_angle_and_the_speed(float viewAngle, float cameraDegrees, float speed, float expected)
    {
        using var h = new GameFrameHost();
        h.Load(Yard(viewAngle));
        CameraAt(h, cameraDegrees);
        var body = h.Find<PhysicsBody>("Farmer");
        var handler = h.Find<LookAtIKHandler>("Farmer");
        var look = h.Find<HeadLook>("Farmer");
        // A full fade at two units a second takes 30 frames, so after 45 the weight has reached
        // its end value.
        for (int i = 0; i < 45; i++)
        {
            // The velocity is set again before each step, so whatever the physics does to it in
            // one frame does not carry over to the next.
            body.Velocity = new Vector3(speed, 0, 0);
            h.Step();
        }
        Assert.Equal(expected, handler.w, 3);
        Assert.Equal(handler.w, look.Weight);
        Assert.Equal(expected > 0, handler.look);
    }

    [Fact]
    public void The_weight_moves_at_two_units_a_second_toward_its_target()
    {
        using var h = new GameFrameHost();
        h.Load(Yard(150f));
        var handler = h.Find<LookAtIKHandler>("Farmer");
        CameraAt(h, 0f);
        h.Step(30); // settled on the ground, camera in front: no look
        Assert.Equal(0f, handler.w);
        CameraAt(h, 180f);
        h.Step(15);
        // Fifteen frames at 2/60 each give 0.5. The six frames after the camera returns to the
        // front take off 0.2 and leave 0.3, so the weight falls at the same rate from wherever it
        // stood.
        Assert.Equal(0.5f, handler.w, 3);
        CameraAt(h, 0f);
        h.Step(6);
        Assert.Equal(0.3f, handler.w, 3);
    }

    [Fact]
    public void Hands_pins_only_the_hand_whose_object_is_set()
    {
        using var h = new GameFrameHost();
        h.Load(Yard(150f));
        h.Step(3);
        var animator = h.Find<Animator>("Farmer");
        var handle = h.Object("Handle").Transform.Position;
        Assert.True(Vector3.Distance(animator.GetBoneTransform(BodyBone.RightHand)!.Position, handle) < 0.01f);
        // The left hand has full weight and an attach point too, yet stays away from the handle
        // because no object is set for it.
        Assert.True(Vector3.Distance(animator.GetBoneTransform(BodyBone.LeftHand)!.Position, handle) > 0.3f);
    }
}
