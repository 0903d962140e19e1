// Carries a tagged collider along with this object while it is inside the trigger volume.
namespace Tillwick.Game;

/// <summary>
/// On a matching enter the other collider's object becomes a child of this object (keeping its world placement); on
/// a matching leave it goes back to the scene root. A player standing on a moving object thus moves with it.
/// </summary>
public class MakeChildEvent : Behaviour
{
    public string[] TriggerTags = ["Player"];
    public EventList? OnTriggerEnterEvent;
    public EventList? OnTriggerExitEvent;

    protected override void OnTriggerEntered(Component other)
    {
        var tags = TriggerTags;
        if (tags is null) return;
        for (int i = 0; i < tags.Length; i++)
        {
            if (!TagCheck.Carries(other, tags[i])) continue;
            other.Transform.SetParent(Transform, keepWorld: true);
            EventList.Fire(OnTriggerEnterEvent);
        }
    }

    protected override void OnTriggerLeft(Component other)
    {
        var tags = TriggerTags;
        if (tags is null) return;
        for (int i = 0; i < tags.Length; i++)
        {
            if (!TagCheck.Carries(other, tags[i])) continue;
            other.Transform.SetParent(null, keepWorld: true);
            EventList.Fire(OnTriggerExitEvent);
        }
    }
}
