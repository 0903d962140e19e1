// Fires scene events at this object's own life moments.
namespace Tillwick.Game;

/// <summary>
/// Created, enabled, first started, disabled. Switching the object off and on again fires
/// <see cref="OnDisableEvents"/> and <see cref="OnEnableEvent"/> again, but not the created or started events.
/// </summary>
public class EventTriggers : Behaviour
{
    public EventList? OnAwakeEvent;
    public EventList? OnEnableEvent;
    public EventList? OnStartEvent;
    public EventList? OnDisableEvents;

    protected override void OnCreated() => EventList.Fire(OnAwakeEvent);
    protected override void OnEnabled() => EventList.Fire(OnEnableEvent);
    protected override void OnStarted() => EventList.Fire(OnStartEvent);
    protected override void OnDisabled() => EventList.Fire(OnDisableEvents);
}
