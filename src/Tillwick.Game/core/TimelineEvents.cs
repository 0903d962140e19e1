// A cutscene's object: its start and end steps run when it is switched on and off.
namespace Tillwick.Game;

/// <summary>
/// Switched on: the cutscene's own cameras on, the other characters handed to the sequence, the skip button shown
/// if <see cref="SkipAble"/>, cutscene mode on, <see cref="OnTimelineStart"/>. Switched off: the same undone, then
/// <see cref="OnTimelineEnd"/>. A cutscene therefore ends whenever its object goes off.
/// </summary>
public class TimelineEvents : Behaviour
{
    public bool SkipAble;
    public SceneObject? Cameras;
    public TimelineHandler[] OtherCharacters = [];
    public EventList? OnTimelineStart;
    public EventList? OnTimelineEnd;

    protected override void OnEnabled() => Steps(true);

    protected override void OnDisabled()
    {
        // Destroyed with its scene (still active, still enabled): nothing to hand back, and the end must not run.
        if (SceneObject.ActiveInHierarchy && Enabled) return;
        Steps(false);
    }

    private void Steps(bool on)
    {
        if (Cameras is { IsDestroyed: false } cams) cams.SetActive(on);
        foreach (var c in OtherCharacters)
            if (Live(c)) c.IsTimeLine(on);
        var manager = TimelineManager.Instance;
        if (Live(manager))
        {
            manager!.SkipButtonHandler(on && SkipAble);
            manager.isTimeLine(on);
        }
        EventList.Fire(on ? OnTimelineStart : OnTimelineEnd);
    }
}
