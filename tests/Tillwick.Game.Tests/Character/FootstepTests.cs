/*
 * Drives a walker's two feet up and down over solid ground and water, and checks what its
 * StepsManager makes of each touch: a print, dust or a splash, and a sound. Walker builds the
 * scene in a fresh host, Put moves one foot, and the tests step frames so that the foot's trigger
 * contact is noticed. Prints, Splashes and Dust read the live particle counts of the three
 * effects, which start empty. A touch also starts a lock-out of about 0.2 seconds, seen as
 * waitrack. Tests that want another step have to let it run out and lift the foot before setting
 * it down again.
 */
using System.Numerics;
using Tillwick.Engine;
using Tillwick.Engine.Physics;
using Tillwick.Engine.Rendering;
using Tillwick.Game.Tests.Core;

namespace Tillwick.Game.Tests.Character;

public class FootstepTests
{
    /// <summary>
    /// A walker with a steps manager and two feet (kinematic trigger spheres) held 0.5 above ground that is solid
    /// for x &lt; 0 and water (a trigger box on the Water layer, over ground 3 units down) for x &gt; 0.
    /// </summary>
    private const string Scene = """
        objects:
          - { name: Ground, layer: Ground, position: [-5, -0.5, 0], components: [ { type: BoxCollider, Size: [10, 1, 10] } ] }
          - { name: PondBed, layer: Ground, position: [5, -3.5, 0], components: [ { type: BoxCollider, Size: [10, 1, 10] } ] }
          - { name: Water, layer: Water, position: [5, -0.5, 0], components: [ { type: BoxCollider, IsTrigger: true, Size: [10, 1, 10] } ] }
          - name: Walker
            position: [-2, 0, 0]
            components:
              - type: StepsManager
                Tracks: { ref: Walker/Tracks, component: ParticleEffect }
                Dust: { ref: Walker/Dust, component: ParticleEffect }
                WaterSplash: { ref: Walker/Splash, component: ParticleEffect }
                GroundLayer: [Ground]
                WaterMask: [Water]
                clips: [ sounds/footstep_ground.wav ]
                WaterClips: [ sounds/footstep_water.wav ]
            children:
              - { name: Tracks, components: [ { type: ParticleEffect, PlayOnStart: false, Speed: 0, Oriented: true, Lifetime: 5 } ] }
              - { name: Dust, components: [ { type: ParticleEffect, PlayOnStart: false } ] }
              - { name: Splash, components: [ { type: ParticleEffect, PlayOnStart: false } ] }
              - name: Left
                position: [-0.1, 0.5, 0]
                components: [ { type: PhysicsBody, IsKinematic: true, UseGravity: false }, { type: SphereCollider, IsTrigger: true, Radius: 0.06 }, { type: StepTrigger } ]
              - name: Right
                position: [0.1, 0.5, 0]
                components: [ { type: PhysicsBody, IsKinematic: true, UseGravity: false }, { type: SphereCollider, IsTrigger: true, Radius: 0.06 }, { type: StepTrigger } ]
        """;

    /// <summary>
    /// Loads the scene and runs two frames, so that the tests start with both feet already in the
    /// air and no contact pending. The caller owns the host and has to dispose it, which the tests
    /// do through the discarded using variable.
    /// </summary>
    private static (GameFrameHost Host, StepsManager Steps) Walker()
    {
        var h = new GameFrameHost();
        h.Load(Scene);
        h.Step(2);
        return (h, h.Find<StepsManager>("Walker"));
    }

    private static int Prints(GameFrameHost h) => h.Find<ParticleEffect>("Walker/Tracks").Count;
    private static int Splashes(GameFrameHost h) => h.Find<ParticleEffect>("Walker/Splash").Count;
    private static int Dust(GameFrameHost h) => h.Find<ParticleEffect>("Walker/Dust").Count;

    /// <summary>
    /// Sets only the local Y and keeps the foot's sideways offset. The walker stands at height 0,
    /// so the value is also the world height: at 0.03 the 0.06 sphere reaches down to -0.03 and
    /// overlaps ground whose top is at 0, while at 0.5 its underside is at 0.44, well clear.
    /// </summary>
    private static void Put(GameFrameHost h, string foot, float height)
    {
        var t = h.Object("Walker/" + foot).Transform;
        t.LocalPosition = t.LocalPosition with { Y = height };
    }

    [Fact]
    public void A_foot_touching_ground_leaves_one_print_on_the_ground_and_a_dust_burst_with_a_ground_sound()
    {
        var (h, steps) = Walker();
        using var _ = h;
        Put(h, "Left", 0.03f);
        h.Step(2);
        Assert.Equal(1, Prints(h));
        Assert.Equal(steps.DustParticles, Dust(h));
        var print = h.Find<ParticleEffect>("Walker/Tracks").Particles[0];
        // The ground's top is at 0 (centre -0.5 plus half of its height of 1), so the print's
        // height is the offset alone.
        Assert.Equal(steps.trackOffset, print.Position.Y, 3);
        // The print lies flat: its quad's facing side (−Z) points up.
        Assert.True(Vector3.Transform(-Vector3.UnitZ, print.Rotation).Y > 0.99f);
        var audio = h.Find<Tillwick.Engine.Audio.AudioSource>("Walker/Left");
        Assert.Equal("sounds/footstep_ground.wav", audio.Clip!.AssetPath);
        Assert.Equal(0.2f, audio.Volume);

        // Staying in contact makes no second print; lifting and putting down again after the lock-out does.
        h.Step(30);
        // Thirty frames are half a second, longer than the lock-out, so a contact that fired
        // repeatedly would have left a second print by now.
        Assert.Equal(1, Prints(h));
        Put(h, "Left", 0.5f); h.Step(2);
        Put(h, "Left", 0.03f); h.Step(2);
        Assert.Equal(2, Prints(h));
    }

    [Fact]
    public void Two_feet_touching_within_the_lock_out_fire_one_step_and_after_it_the_next_foot_fires()
    {
        var (h, steps) = Walker();
        using var _ = h;
        Put(h, "Left", 0.03f); h.Step();
        // The right foot lands one frame after the left, while the lock-out from the left foot's
        // touch is still running, so its own touch is swallowed.
        Put(h, "Right", 0.03f); h.Step(2);
        Assert.Equal(1, Prints(h));
        Assert.True(steps.waitrack);

        h.Step(12); // past 0.2 s
        Assert.False(steps.waitrack);
        // The right foot is still resting on the ground from the swallowed touch. It has to leave
        // and come back, because the end of the lock-out does not by itself turn a standing
        // contact into a step.
        Put(h, "Right", 0.5f); h.Step(2);
        Put(h, "Right", 0.03f); h.Step(2);
        Assert.Equal(2, Prints(h));

        // Switched off: the touch starts a lock-out but makes nothing.
        steps.EnableSteps(false);
        // Fifteen frames, a quarter of a second, let the lock-out from the previous print expire.
        // The waitrack seen at the end can then only come from the touch made while steps are off.
        h.Step(15);
        Put(h, "Left", 0.5f); h.Step(2);
        Put(h, "Left", 0.03f); h.Step(2);
        Assert.Equal(2, Prints(h));
        Assert.True(steps.waitrack);
    }

    [Fact]
    public void A_step_over_water_splashes_instead_of_leaving_a_print_and_nothing_happens_over_empty_space()
    {
        var (h, steps) = Walker();
        using var _ = h;
        var walker = h.Object("Walker").Transform;
        // At x = 3 both feet are over the water box, which spans x from 0 to 10 and has its
        // surface at height 0.
        walker.Position = new Vector3(3, 0, 0);
        h.Step(2);
        Put(h, "Left", -0.1f); // into the water's volume, ground 3 units below
        h.Step(2);
        Assert.Equal(0, Prints(h));
        // The splash uses the same particle count as the dust, so one burst is exactly
        // DustParticles.
        Assert.Equal(steps.DustParticles, Splashes(h));
        Assert.Equal("sounds/footstep_water.wav", h.Find<Tillwick.Engine.Audio.AudioSource>("Walker/Left").Clip!.AssetPath);

        // Neither ground nor water within a unit below the foot: no effect at all.
        h.Step(15);
        Assert.False(steps.waitrack);
        // The right foot hangs 5 units above the water's surface, out of reach of both layers.
        // Nothing touches it there, so the step is entered by a direct call instead of through a
        // contact.
        h.Object("Walker/Right").Transform.Position = new Vector3(3, 5, 0);
        steps.EnterStep(h.Find<StepTrigger>("Walker/Right"), 0.2f);
        Assert.True(steps.waitrack);
        Assert.Equal(0, Prints(h));
        // The count is still that of the first splash, so the second step added nothing although
        // it did start the lock-out.
        Assert.Equal(steps.DustParticles, Splashes(h));
    }

    [Fact]
    public void An_effect_template_that_is_not_in_the_scene_is_copied_under_the_manager_with_its_scale()
    {
        var (h, steps) = Walker();
        using var _ = h;
        var template = h.Find<ParticleEffect>("Walker/Dust");
        // Switching the template's object off makes the manager treat it as a template to copy,
        // not as an effect to play in place.
        template.SceneObject.SetActive(false);
        steps.Scale = new Vector3(2, 2, 2);
        Put(h, "Left", 0.03f); h.Step(2);
        // The manager's own Dust reference has been replaced by the copy, so the later checks read
        // steps.Dust. The Dust helper would look up the switched-off template by its path.
        Assert.NotSame(template, steps.Dust);
        Assert.Equal("Dust(Clone)", steps.Dust!.SceneObject.Name);
        Assert.Same(h.Object("Walker").Transform, steps.Dust.Transform.Parent);
        Assert.Equal(new Vector3(2, 2, 2), steps.Dust.Transform.LocalScale);
        Assert.Equal(steps.DustParticles, steps.Dust.Count);
    }
}
