// Starts and stops a machine's water and spray effects.
using Tillwick.Engine.Rendering;

namespace Tillwick.Game;

/// <summary>
/// Plays or stops every effect in one of two independent arrays, water or spray, on each call; both
/// arrays start empty, so an unfilled one does nothing, and null entries are skipped.
/// </summary>
public class water_particle : Behaviour
{
    public ParticleEffect[] water_particles = [];
    public ParticleEffect[] spray_particles = [];

    public void start_water() => Play(water_particles);
    public void stop_water() => Stop(water_particles);
    public void start_spraying() => Play(spray_particles);
    public void stop_spraying() => Stop(spray_particles);

    private static void Play(ParticleEffect[] effects) { foreach (var e in effects) e?.Play(); }
    private static void Stop(ParticleEffect[] effects) { foreach (var e in effects) e?.Stop(); }
}
