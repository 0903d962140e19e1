// The end of the harvest: the corn pours into the store for 20 s, the store closes, the level completes.
using Tillwick.Engine.Animation;

namespace Tillwick.Game;

/// <summary>
/// <see cref="complete_level_"/> shows the store's progress display, starts the corn stream and runs the unloading:
/// at 20 s the stream stops, at 20.5 s the store closes (trigger "close"), at 23.5 s the current activity completes.
/// Each call runs the whole sequence again. <see cref="playerKinematic"/> holds the harvester still for 0.2 s.
/// </summary>
public class complete_level : Behaviour
{
    public Animator? anim;
    public SceneObject? Slider;

    public void complete_level_()
    {
        Slider?.SetActive(true);
        controle_switching.Instance?.store_corn(true);
        _unload.Start();
    }

    public void playerKinematic()
    {
        controle_switching.Instance?.harvester_kinematic(true);
        After(0.2f, _release);
    }

    // Made with the component, so that the sequence and the hold make nothing in play.
    private readonly RoutineSlot _unload;
    private readonly Action _release;

    public complete_level()
    {
        _unload = new RoutineSlot(this, wait);
        _release = wait_one;
    }

    /// <summary>The unloading, one run per call (an endless body: each run ends at <see cref="Routine.Rest"/>).</summary>
    private IEnumerator wait()
    {
        while (true)
        {
            yield return Wait.Seconds(20f);
            controle_switching.Instance?.store_corn(false);
            Slider?.SetActive(true);
            yield return Wait.Seconds(0.5f);
            anim?.SetTrigger("close");
            yield return Wait.Seconds(3f);
            ActivityManager.Instance?.CurrentActivityComplete();
            yield return Routine.Rest;
        }
    }

    /// <summary>0.2 s after <see cref="playerKinematic"/>.</summary>
    private void wait_one() => controle_switching.Instance?.harvester_kinematic(false);
}
