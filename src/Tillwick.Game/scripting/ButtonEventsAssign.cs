// Takes over a button (by default the HUD's context action button) for one click.
using Tillwick.Engine.UI;

namespace Tillwick.Game;

/// <summary>
/// <see cref="AssignEvents"/> shows the button and makes this component its only run-time click listener; the click
/// fires <see cref="OnButtonClick"/> (then <see cref="ConditionalEvents"/>), drops the run-time listeners and hides
/// the button, so each assignment serves one click. Usually a <see cref="TriggerEvents"/> on the same object assigns
/// it on enter and hides the button on leave.
/// </summary>
public class ButtonEventsAssign : Behaviour
{
    public Button? Button;
    public EventList? OnButtonClick;
    public ConditionalTriggerEvents? ConditionalEvents;

    private readonly Action _onClick;

    public ButtonEventsAssign() { _onClick = Events; }

    public void AssignEvents()
    {
        if (Button is null) Button = UIManager.Instance?.ActionButton;
        var button = Button;
        if (!Live(button)) return;
        button!.SceneObject.SetActive(true);
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(_onClick);
    }

    public void AddConditionalEvent(ConditionalTriggerEvents events) => ConditionalEvents = events;

    public void RemoveConditionalEvent() => ConditionalEvents = null;

    /// <summary>The click handler.</summary>
    private void Events()
    {
        EventList.Fire(OnButtonClick);
        ConditionalTriggerEvents.Fire(ConditionalEvents);
        var button = Button;
        if (!Live(button)) return;
        button!.OnClick.RemoveAllListeners();
        button.SceneObject.SetActive(false);
    }
}
