// Fires a scene event list after a delay asked for by a scene event, optionally counting down on screen.
using System.Globalization;
using Tillwick.Engine.UI;

namespace Tillwick.Game;

/// <summary>
/// Each <see cref="TriggerEvent"/> starts its own delay; several run side by side and each fires <see cref="Events"/>.
/// With <see cref="TimerText"/> set, its object is shown while the delay runs and the text shows the remaining
/// seconds rounded to a whole number; it is hidden when the delay ends. Switching this object off ends the delays
/// without firing.
/// </summary>
public class DelayTriggerEvent : Behaviour
{
    public EventList? Events;
    public Label? TimerText;

    public void TriggerEvent(float time) => StartRoutine(TimerText is null ? Plain(time) : Countdown(time));

    private IEnumerator Plain(float time)
    {
        yield return Wait.Seconds(time);
        EventList.Fire(Events);
    }

    private IEnumerator Countdown(float remaining)
    {
        var text = TimerText;
        float shown = float.NaN;
        string shownText = "";
        // Moving towards 0 lands exactly on 0, which ends the loop; a NaN time ends it at once instead of never.
        while (MathF.Abs(remaining) > 0f)
        {
            if (Live(text)) text!.SceneObject.SetActive(true);
            remaining = MathUtil.MoveTowards(remaining, 0f, GameTime.DeltaTime);
            // The text is built only when the shown whole number changes (F0 rounds half to even, as MathF.Round does).
            float whole = MathF.Round(remaining);
            if (!whole.Equals(shown))
            {
                shown = whole;
                shownText = remaining.ToString("F0", CultureInfo.InvariantCulture);
            }
            if (Live(text)) text!.Text = shownText;
            yield return null;
        }
        if (Live(text)) text!.SceneObject.SetActive(false);
        EventList.Fire(Events);
    }
}
