// The scene's cutscene player: plays a director, shows the skip button and switches the game in and out of cutscene mode.
using Tillwick.Engine.Cameras;
using Tillwick.Engine.Cutscenes;
using Tillwick.Engine.IK;
using Tillwick.Engine.UI;

namespace Tillwick.Game;

/// <summary>
/// Cutscene mode (<see cref="isTimeLine"/>) fades the HUD out and takes control away, switches the player's look-at
/// off, hands the player's model to the sequence (<see cref="TimelineHandler"/>) and lets the camera brain update
/// automatically; leaving it reverses each step (the brain then updates in the physics step).
/// </summary>
public class TimelineManager : Behaviour
{
    public static TimelineManager? _Instance;
    public bool InitFromGameManager = true;
    public Button? SkipButton;
    /// <summary>The player's handler, bound at <see cref="Init"/>.</summary>
    public TimelineHandler? Player;
    /// <summary>The player's look-at solver, found at <see cref="Init"/> and again at each mode switch.</summary>
    public HeadLook? LIK;

    private readonly Action _skip;

    public TimelineManager() => _skip = SkipCutscene;

    /// <summary>The director of the cutscene being played.</summary>
    public Director? playableDirector { get; set; }
    /// <summary>Cutscene mode.</summary>
    public bool IsTimelinePlaying { get; set; }

    /// <summary>The stored manager, as stored (no search).</summary>
    public static TimelineManager? Instance => _Instance;

    protected override void OnCreated()
    {
        if (!Live(_Instance)) _Instance = this;
        if (InitFromGameManager) GameManager.AddInit(Init);
    }

    protected override void OnStarted()
    {
        if (!InitFromGameManager) Init();
    }

    public void Init()
    {
        var player = GameManager.Instance?.Player;
        var root = Live(player) ? player!.SceneObject : null;
        Player = root?.Get<TimelineHandler>();
        LIK = root?.GetInChildren<HeadLook>(includeInactive: true);
        SkipButtonHandler(false);
    }

    /// <summary>Plays a cutscene: switches the director's object on (its <see cref="TimelineEvents"/> start), plays it, and makes the skip button skip it.</summary>
    public void PlayFromTimelines(Director? m_Director)
    {
        if (m_Director is null || !Live(m_Director)) return;
        playableDirector = m_Director;
        m_Director.SceneObject.SetActive(true);
        m_Director.Play();
        if (SkipButton is not null)
        {
            SkipButton.OnClick.RemoveAllListeners();
            SkipButton.OnClick.AddListener(_skip);
        }
    }

    public void SkipButtonHandler(bool skiable) => SkipButton?.SceneObject.SetActive(skiable);

    /// <summary>Jumps to 0.1 s before the end, so only the sequence's last moment (and its end content) still plays.</summary>
    public void SkipCutscene()
    {
        var d = playableDirector;
        if (d is null || !Live(d)) return;
        d.Time = d.Duration - 0.1f;
    }

    /// <summary>Enters (true) or leaves (false) cutscene mode.</summary>
    public void isTimeLine(bool status)
    {
        IsTimelinePlaying = status;
        if (playableDirector is { } d && Live(d)) d.SceneObject.SetActive(status);
        var player = Player;
        LIK = Live(player) ? player!.SceneObject.GetInChildren<HeadLook>(includeInactive: true) : null;
        if (LIK is not null) LIK.Enabled = !status;
        if (Live(player)) player!.IsTimeLine(status);
        UIManager.Instance?.Focus(status);
        var brain = CameraManager.Instance?.CameraBrain;
        if (brain is not null) brain.UpdateTiming = status ? CameraUpdateTiming.Automatic : CameraUpdateTiming.PhysicsStep;
    }
}
