// One mission: its start position and the scene event lists fired when it starts, completes or fails.
namespace Tillwick.Game;

/// <summary>
/// The object switches itself off when its component is first created; each later switch-on starts the activity:
/// the player is placed, a screen view is sent and, after <see cref="OnInitDelayTimer"/>, <see cref="OnInit"/> fires.
/// </summary>
public class Activity : Behaviour
{
    public Transform? PlayerInitPosition;
    public float OnInitDelayTimer;
    public EventList? OnInit;
    public EventList? OnComplete;
    public EventList? OnFailed;
    public UIManager? UI;

    // Made with the activity (the delayed calls) and at its creation (the analytics titles), so that starting and
    // completing it make nothing in play.
    private readonly Action _opened, _completed;
    private string _startTitle = "", _completeTitle = "";

    /// <summary>The screen view of a failed run of this activity ("NAME failed").</summary>
    internal string FailedTitle { get; private set; } = " failed";

    public Activity()
    {
        _opened = Opening;
        _completed = ActivityComplete;
    }

    protected override void OnCreated()
    {
        _startTitle = Name + " Activity Start";
        _completeTitle = Name + " Activity Completed";
        FailedTitle = Name + " failed";
        SceneObject.SetActive(false);
    }

    protected override void OnEnabled()
    {
        UI = UIManager.Instance;
        var gm = GameManager.Instance;
        if (PlayerInitPosition is not null) gm?.SetPlayerPosition(PlayerInitPosition);
        gm?.GoogleAnalytic(_startTitle);
        After(OnInitDelayTimer, _opened);
    }

    /// <summary>Runs the opening again: waits <see cref="OnInitDelayTimer"/> seconds, then fires <see cref="OnInit"/>.</summary>
    public void OnActivityInit() => After(OnInitDelayTimer, _opened);

    private void Opening() => EventList.Fire(OnInit);

    /// <summary>Completes the activity after <paramref name="delay"/> seconds of game time.</summary>
    public void ActivityComplete(float delay) => After(delay, _completed);

    public void ActivityComplete()
    {
        UI?.MissionComplete(0);
        GameManager.Instance?.GoogleAnalytic(_completeTitle);
        EventList.Fire(OnComplete);
    }

    public void ActivityFailed()
    {
        UI?.MissionFailed();
        EventList.Fire(OnFailed);
    }
}
