// An extra event set that scene events attach to a trigger or a button for one phase of a mission.
namespace Tillwick.Game;

public class ConditionalTriggerEvents : Behaviour
{
    public EventList? OnTriggerEvent;

    /// <summary>Fires <see cref="OnTriggerEvent"/>; called by <see cref="TriggerEvents"/>, <see cref="ButtonEventsAssign"/> and scene events.</summary>
    public void OnEvent() => EventList.Fire(OnTriggerEvent);

    /// <summary>Calls <see cref="OnEvent"/> on a set that may be unset or gone.</summary>
    internal static void Fire(ConditionalTriggerEvents? events)
    {
        if (Live(events)) events!.OnEvent();
    }
}
