// The feeder: the farmer's feed animation and the falling grain.
using Tillwick.Engine.Animation;
using Tillwick.Engine.Rendering;

namespace Tillwick.Game;

/// <summary>
/// One per scene, usually on the farmer: <see cref="enable_food"/> plays the feed animation (trigger "food" on the
/// animator of its own object); <see cref="food"/> and <see cref="de_food"/> start and stop the grain, called by
/// the animation's events or by scene event lists.
/// </summary>
public class fooding__ : Behaviour
{
    public ParticleEffect? wheat;

    public static fooding__? _Instance;

    /// <summary>The stored feeder; when none is stored or it was destroyed, the first one in the loaded scenes.</summary>
    public static fooding__? Instance => SceneSingleton.Get(ref _Instance);

    protected override void OnCreated()
    {
        if (!Live(_Instance)) _Instance = this;
    }

    public void enable_food() => Get<Animator>()?.SetTrigger("food");

    public void food() => wheat?.Play();

    public void de_food() => wheat?.Stop();
}
