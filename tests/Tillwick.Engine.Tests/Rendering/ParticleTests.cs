/*
 * Checks emission, motion, lifetime and sleep of particle effects. Most tests build an effect
 * through Make, whose host advances 0.1 s per step, so expected counts and ages follow from the
 * number of steps. Play, Emit and EmitOne add work to an effect, host.Step moves it on, and
 * ParticleSimulation keeps count of the effects that are still busy. The host returned by Make
 * belongs to the caller, which disposes it.
 */
using System.Numerics;
using Tillwick.Engine.Hosting;
using Tillwick.Engine.Rendering;

namespace Tillwick.Engine.Tests.Rendering;

public class ParticleTests
{
    /// <summary>
    /// The setup runs before Add, so the effect already has its settings when it joins the object.
    /// PlayOnStart is off, which leaves the start to the test, and the object stands at height 2 so
    /// that an emitter position can be told from the origin.
    /// </summary>
    private static (HeadlessHost Host, ParticleEffect Fx) Make(Action<ParticleEffect> setup)
    {
        var host = new HeadlessHost(frameSeconds: 0.1f);
        var obj = new SceneObject("Fx");
        obj.Transform.Position = new Vector3(0, 2, 0);
        var fx = new ParticleEffect { PlayOnStart = false, Jitter = 0 };
        setup(fx);
        obj.Add(fx);
        return (host, fx);
    }

    [Fact]
    public void Playing_emits_the_burst_then_the_rate_and_particles_die_after_their_lifetime()
    {
        var (host, fx) = Make(f => { f.Burst = 5; f.Rate = 10; f.Lifetime = 0.55f; });
        using var _ = host;
        fx.Play();
        // The burst is there as soon as Play returns, before any step.
        Assert.Equal(5, fx.Count);
        host.Step(3); // 0.3 s: the burst lives, 3 more
        Assert.Equal(8, fx.Count);
        // The rate has given six by now, but a particle also ages in the step that emits it, so
        // the first of them is 0.6 s old like the burst and gone too: 6 - 1 = 5.
        host.Step(3); // 0.6 s: the burst has died
        Assert.Equal(5, fx.Count);
        fx.Stop();
        // Six steps are 0.6 s, longer than the 0.55 s lifetime, so the last particle has run out.
        host.Step(6);
        Assert.False(fx.HasParticles);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void A_non_looping_effect_stops_after_its_duration_and_the_cap_holds()
    {
        var (host, fx) = Make(f => { f.Loop = false; f.Duration = 0.5f; f.Rate = 100; f.Lifetime = 10; f.MaxParticles = 30; });
        using var _ = host;
        fx.Play();
        // A rate of 100 over 0.3 s gives 30, exactly the cap. The next steps up to the 0.5 s
        // duration would add more, and the long lifetime removes none, so a count still at 30
        // shows the cap at work.
        host.Step(3);
        Assert.Equal(30, fx.Count);
        host.Step(3);
        Assert.False(fx.IsPlaying);
        Assert.Equal(30, fx.Count);
    }

    [Fact]
    public void Particles_move_along_the_emitter_up_axis_and_fall_with_gravity()
    {
        var (host, fx) = Make(f => { f.Spread = 0; f.Speed = 4; f.Gravity = 1; f.Lifetime = 10; });
        using var _ = host;
        // Turning by -90 degrees about Z takes the up axis to +X. At speed 4 for 0.5 s the
        // particle covers 2 units, from X 5 to about 7, hence the bound of 6.5.
        fx.EmitOne(new Vector3(5, 0, 0), MathUtil.FromEulerDegrees(new Vector3(0, 0, -90))); // sent along +X
        fx.Emit(1);                                                                            // sent up from (0, 2, 0)
        host.Step(5);
        var sideways = fx.Particles[0];
        var upward = fx.Particles[1];
        Assert.True(sideways.Position.X > 6.5f, $"{sideways.Position}");
        // A pull of 1 unit per second squared would lower it by no more than 0.15 in this time, so
        // the bound requires Gravity 1 to mean a much stronger fall.
        Assert.True(sideways.Position.Y < -0.5f, "gravity pulls it down");
        Assert.Equal(0, upward.Position.X, 3);
        Assert.True(upward.Position.Y > 2.5f);
    }

    [Fact]
    public void An_effect_with_play_on_start_runs_headless_and_stops_when_disabled()
    {
        using var host = new HeadlessHost();
        host.LoadText("""
            objects:
              - name: Smoke
                components:
                  - { type: ParticleEffect, Rate: 20, Lifetime: 3 }
            """);
        host.Step(30);
        var fx = SceneObject.FindByName("Smoke")!.Get<ParticleEffect>()!;
        Assert.True(fx.IsPlaying);
        // At 20 per second, 5 to 20 particles stand for 0.25 to 1 s of play, well within the 3 s
        // lifetime, so none has died yet.
        Assert.InRange(fx.Count, 5, 20);
        fx.SceneObject.SetActive(false);
        Assert.Equal(0, fx.Count);
        Assert.Empty(RenderRegistry.Current.Particles);
    }

    /// <summary>
    /// The first three names are matched by the switch in the test; the last one reaches its
    /// default branch, as any unmatched text would.
    /// </summary>
    public static TheoryData<string> Wakings => new() { "played", "a burst emitted", "one emitted", "played while switched off, then switched on" };

    /// <summary>An effect that has gone quiet is no longer visited each frame; whatever gives it work again brings it back.</summary>
    [Theory]
    [MemberData(nameof(Wakings))]
    public void A_quiet_effect_moves_again_once_it_has_work(string how)
    {
        var (host, fx) = Make(f => { f.Burst = 3; f.Rate = 0; f.Lifetime = 0.25f; f.Speed = 1; f.Spread = 0; });
        using var _ = host;
        fx.Play();
        fx.Stop();
        host.Step(4); // the burst has died: the effect is quiet
        var simulation = host.Runtime.GetSystem<ParticleSimulation>();
        Assert.False(fx.HasParticles);
        Assert.Equal(0, simulation.BusyCount);

        switch (how)
        {
            // With no burst, Play itself adds nothing, so the effect must be woken by playing
            // alone; the next step then emits 20 × 0.1 = 2.
            case "played": fx.Burst = 0; fx.Rate = 20; fx.Play(); break; // emits only as it is simulated
            case "a burst emitted": fx.Emit(3); break;
            case "one emitted": fx.EmitOne(fx.Transform.Position, Quaternion.Identity); break;
            default:
                fx.SceneObject.SetActive(false);
                fx.Play();
                fx.Emit(2);
                host.Step(2); // nothing moves while it is off
                Assert.Equal(0f, fx.Particles[0].Age);
                fx.SceneObject.SetActive(true);
                break;
        }
        host.Step();
        Assert.True(fx.HasParticles);
        // The age is one step's worth: the time spent quiet or switched off is not made up for.
        Assert.Equal(0.1f, fx.Particles[0].Age, 4);
        float y = fx.Particles[0].Position.Y;
        // The second step brings the age to 0.2 s, still under the 0.25 s lifetime, so the same
        // particle can be compared.
        host.Step();
        Assert.True(fx.Particles[0].Position.Y > y, "the particle rises");
        fx.Stop();
        host.Step(3);
        Assert.False(fx.HasParticles);
        Assert.Equal(0, simulation.BusyCount);
    }
}
