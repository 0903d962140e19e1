// One named animation event and the scene events it fires.
namespace Tillwick.Game;

public class AnimationEvents
{
    /// <summary>The animation event's name, matched exactly (case-sensitive).</summary>
    public string EventCallBack = "";
    public EventList? OnEventCallBack;
}
