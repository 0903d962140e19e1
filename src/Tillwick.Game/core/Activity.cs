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

    protected override void OnCreated() => SceneObject.SetActive(false);

    protected override void OnEnabled()
    {
        UI = UIManager.Instance;
        var gm = GameManager.Instance;
        if (PlayerInitPosition is not null) gm?.SetPlayerPosition(PlayerInitPosition);
        gm?.GoogleAnalytic(Name + " Activity Start");
        StartRoutine(Opening());
    }

    /// <summary>Runs the opening again: waits <see cref="OnInitDelayTimer"/> seconds, then fires <see cref="OnInit"/>.</summary>
    public void OnActivityInit() => StartRoutine(Opening());

    private IEnumerator Opening()
    {
        yield return Wait.Seconds(OnInitDelayTimer);
        EventList.Fire(OnInit);
    }

    /// <summary>Completes the activity after <paramref name="delay"/> seconds of game time.</summary>
    public void ActivityComplete(float delay) => StartRoutine(CompleteAfter(delay));

    private IEnumerator CompleteAfter(float delay)
    {
        yield return Wait.Seconds(delay);
        ActivityComplete();
    }

    public void ActivityComplete()
    {
        UI?.MissionComplete(0);
        GameManager.Instance?.GoogleAnalytic(Name + " Activity Completed");
        EventList.Fire(OnComplete);
    }

    public void ActivityFailed()
    {
        UI?.MissionFailed();
        EventList.Fire(OnFailed);
    }
}
