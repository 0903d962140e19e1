// Maps the named animation events of a character's action clips to scene events.
namespace Tillwick.Game;

/// <summary>Reached from the character's action-event handler. Only the first record with a name is ever used.</summary>
public class AnimationEventTriggers : Behaviour
{
    public AnimationEvents[] AnimationCallBacks = [];

    public void EventTrigger(string str)
    {
        var records = AnimationCallBacks;
        if (records is null) return;
        for (int i = 0; i < records.Length; i++)
        {
            var r = records[i];
            if (r is null || !string.Equals(r.EventCallBack, str, StringComparison.Ordinal)) continue;
            EventList.Fire(r.OnEventCallBack);
            return;
        }
    }
}
