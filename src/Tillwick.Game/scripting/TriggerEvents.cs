// Fires scene events when a tagged collider enters or leaves this object's trigger volume.
using Tillwick.Engine.UI;

namespace Tillwick.Game;

/// <summary>
/// Reacts once per matching entry of <see cref="TriggerTags"/> (a tag listed twice fires twice). Leaving also hides
/// the button of a <see cref="ButtonEventsAssign"/> on the same object, once it knows its button.
/// </summary>
public class TriggerEvents : Behaviour
{
    public string[] TriggerTags = ["Player"];
    public EventList? OnTriggerEnterEvent;
    public EventList? OnTriggerExitEvent;
    public ConditionalTriggerEvents? OnEnterConditionalEvents;
    public ConditionalTriggerEvents? OnExitConditionalEvents;

    public void AddOnEnterConditionalEvent(ConditionalTriggerEvents events) => OnEnterConditionalEvents = events;
    public void AddOnExitConditionalEvent(ConditionalTriggerEvents events) => OnExitConditionalEvents = events;
    public void RemoveOnEnterConditionalEvent() => OnEnterConditionalEvents = null;
    public void RemoveOnExitConditionalEvent() => OnExitConditionalEvents = null;

    protected override void OnTriggerEntered(Component other)
    {
        var tags = TriggerTags;
        if (tags is null) return;
        for (int i = 0; i < tags.Length; i++)
        {
            if (!TagCheck.Carries(other, tags[i])) continue;
            EventList.Fire(OnTriggerEnterEvent);
            ConditionalTriggerEvents.Fire(OnEnterConditionalEvents);
        }
    }

    protected override void OnTriggerLeft(Component other)
    {
        var tags = TriggerTags;
        if (tags is null) return;
        for (int i = 0; i < tags.Length; i++)
        {
            if (!TagCheck.Carries(other, tags[i])) continue;
            EventList.Fire(OnTriggerExitEvent);
            ConditionalTriggerEvents.Fire(OnExitConditionalEvents);
            // The context action button belongs to the zone: walking out hides it.
            if (IsAlive && SceneObject.Get<ButtonEventsAssign>() is { Button: { } button } && Live(button))
                button.SceneObject.SetActive(false);
        }
    }
}
