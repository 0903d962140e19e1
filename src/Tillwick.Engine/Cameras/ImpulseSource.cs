// A source of camera shakes.
namespace Tillwick.Engine.Cameras;

/// <summary>
/// Emits a short camera shake that the brain adds to its output: a decaying wobble of <see cref="Amplitude"/> world
/// units × strength, at <see cref="Frequency"/> hertz, lasting <see cref="Duration"/> seconds of game time.
/// </summary>
public sealed class ImpulseSource : Behaviour
{
    public float Amplitude = 0.25f;
    public float Frequency = 12f;
    public float Duration = 0.5f;
    /// <summary>Strength of <see cref="GenerateImpulse()"/>.</summary>
    public float DefaultStrength = 1f;

    /// <summary>Shakes with the default strength.</summary>
    public void GenerateImpulse() => GenerateImpulse(DefaultStrength);

    /// <summary>Shakes with <paramref name="strength"/> (1 = <see cref="Amplitude"/>).</summary>
    public void GenerateImpulse(float strength)
    {
        if (strength <= 0f || Duration <= 0f) return;
        Runtime.Current.GetSystem<CameraSystem>().AddImpulse(Amplitude * strength, Frequency, Duration);
    }
}
