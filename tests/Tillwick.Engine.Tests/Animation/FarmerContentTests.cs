/*
 * Checks that the real farmer animator and model content fit together, using a headless host. Both
 * tests load the same scene text, take the Animator from the Farmer object and query it by name.
 * One looks up bones, states, parameters and renderers without advancing time; the other advances
 * the animator by hand and measures leg swing and root speed.
 */
using System.Numerics;
using Tillwick.Engine.Animation;
using Tillwick.Engine.Content;
using Tillwick.Engine.Hosting;
using Tillwick.Engine.Rendering;

namespace Tillwick.Engine.Tests.Animation;

public class FarmerContentTests
{
    public FarmerContentTests() => RealContent.Use();

    private const string Scene = """
        objects:
          - name: Farmer
            components:
              - { type: Animator, Controller: animators/farmer.yaml }
            children:
              - name: Model
                prefab: prefabs/characters/farmer_model.yaml
        """;

    [Fact]
    public void The_farmer_controller_drives_every_bone_of_the_model_and_has_what_the_motor_uses()
    {
        using var host = new HeadlessHost();
        var scene = host.LoadText(Scene);
        var anim = scene.FindPath("Farmer")!.Get<Animator>()!;
        var c = anim.Controller!;

        foreach (var path in c.BonePaths) Assert.True(anim.FindBone(path) is not null, $"bone '{path}' is missing from the model");
        // Neck is the only humanoid bone allowed to be unmapped. A value added to the enum is
        // checked here automatically.
        foreach (var bone in Enum.GetValues<BodyBone>())
            if (bone is not BodyBone.Neck) Assert.True(anim.GetBoneTransform(bone) is not null, $"humanoid bone {bone}");
        foreach (var state in new[] { "Jump", "Land", "RunLand", "None" }) Assert.True(anim.HasState(state), state);
        foreach (var p in new[] { "Walk", "Turn", "Run", "OnGround", "CanMove", "JumpHeight", "JumpForward", "AngleDeltaRad", "Jumping", "Interacting" })
            Assert.True(anim.HasParameter(p), p);
        Assert.True(scene.FindPath("Farmer/Model")!.GetAllInChildren<MeshRenderer>().Count >= 15);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 1.4f)]
    [InlineData(1f, 4.2f)]
    public void Locomotion_moves_the_legs_and_gives_root_speed_by_forward_amount(float forward, float speed)
    {
        using var host = new HeadlessHost();
        var scene = host.LoadText(Scene);
        var anim = scene.FindPath("Farmer")!.Get<Animator>()!;
        // Root motion is not applied, so the speed is read from Velocity, not from distance
        // travelled.
        anim.ApplyRootMotion = false;
        var leg = anim.GetBoneTransform(BodyBone.LeftUpperLeg)!;
        anim.SetFloat("JumpForward", forward);
        var seen = new List<Quaternion>();
        // Ten samples at 0.05 s cover half a second, and swing below is the widest angle from the
        // first sample.
        for (int i = 0; i < 10; i++) { anim.Evaluate(0.05f); seen.Add(leg.LocalRotation); }
        Assert.Equal(speed, anim.Velocity.Length(), 2);
        float swing = seen.Max(q => MathUtil.Angle(seen[0], q));
        Assert.True(forward == 0 ? swing < 2f : swing > 15f, $"leg swing {swing}°");
    }
}
