// Fires a scene event list a set time after each time this component is enabled.
namespace Tillwick.Game;

/// <summary>Each enable starts a fresh, full wait; switching the object off before it ends cancels it.</summary>
public class EventTriggersDelay : Behaviour
{
    public float EnableDelay;
    public EventList? OnEnableEvent;

    protected override void OnEnabled() => StartRoutine(FireAfterDelay());

    private IEnumerator FireAfterDelay()
    {
        yield return Wait.Seconds(EnableDelay);
        EventList.Fire(OnEnableEvent);
    }
}
