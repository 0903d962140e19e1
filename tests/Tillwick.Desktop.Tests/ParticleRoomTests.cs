// The renderer's particle list is given room for every effect of the scene before any of them switches on.
using Tillwick.Desktop.Rendering;
using Tillwick.Engine;
using Tillwick.Engine.Hosting;
using Tillwick.Engine.Rendering;

namespace Tillwick.Desktop.Tests;

public class ParticleRoomTests
{
    [Fact]
    public void Effects_switched_off_count_and_one_made_in_play_adds_its_own()
    {
        using var host = new HeadlessHost();
        host.LoadText("""
            objects:
              - name: Smoke
                components:
                  - { type: ParticleEffect, MaxParticles: 100 }
              - name: Spray
                active: false
                components:
                  - { type: ParticleEffect, MaxParticles: 40 }
            """);
        host.Step(2);
        var room = new ParticleRoom();
        var enabled = RenderRegistry.Current.Particles;
        // Only Smoke is registered, as Spray's object is inactive, yet the room needed is already
        // 100 + 40 = 140.
        Assert.Single(enabled);
        Assert.Equal(140, room.Needed(enabled));

        SceneObject.FindAll<ParticleEffect>(includeInactive: true).Find(e => e.SceneObject.Name == "Spray")!.SceneObject.SetActive(true);
        // Spray was counted while it was off, so switching it on must not add its 40 a second time
        // and give 180.
        Assert.Equal(140, room.Needed(enabled));

        var late = new SceneObject("Sparks").Add<ParticleEffect>();
        late.MaxParticles = 500;
        late.SceneObject.SetActive(false);
        // The effect is enabled afresh after its MaxParticles was set, so it comes in with 500:
        // 140 + 500 = 640, asked of the same ParticleRoom that gave the earlier answers.
        late.SceneObject.SetActive(true);
        Assert.Equal(640, room.Needed(enabled));
    }
}
