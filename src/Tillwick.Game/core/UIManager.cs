// The gameplay HUD: control and marker fading with focus mode, the end and pause sequences, the loading screen.
using Tillwick.Engine.Audio;
using Tillwick.Engine.UI;

namespace Tillwick.Game;

public class UIManager : Behaviour, IUpdateOptimizer
{
    public static UIManager? _Instance;
    public bool InitFromGameManager = true;
    public Button? ActionButton;
    public UIGroup? ControlsGroup;
    public UIGroup? HUDIndicatorGroup;
    public SceneObject? MissionCompletePanel;
    public SceneObject? MissionFailedPanel;
    public SceneObject? Loading;
    public SceneObject? pause_panel;
    public Slider? LoadingSlider;
    public Label? LoadingText;
    public AudioSource? buttonclick;
    public AudioSource? background;
    public AudioSource? complete;
    public AudioSource? fail;
    public SceneLoadOperation? operation;
    public GameManager? gameManager;
    public bool isFocus;

    public static UIManager? Instance => SceneSingleton.Get(ref _Instance);

    protected override void OnCreated()
    {
        if (!Live(_Instance)) _Instance = this;
        if (InitFromGameManager) GameManager.AddInit(Init);
    }

    protected override void OnStarted()
    {
        if (!InitFromGameManager) Init();
    }

    protected override void OnEnabled() => AddUpdate();

    protected override void OnDisabled() => RemoveUpdate();

    public void Init()
    {
        gameManager = GameManager.Instance;
        if (ControlsGroup is not null) ControlsGroup.Alpha = 0f;
        ActionButton?.SceneObject.SetActive(false);
        // The end sequences' sounds get their voices now: a first Play would make one as the level ends.
        complete?.Prepare();
        fail?.Prepare();
    }

    public void AddUpdate() => GameManager.AddTick(_tick);

    public void RemoveUpdate() => GameManager.RemoveTick(_tick);

    public void TickUpdate() => HudFader();

    /// <summary>Moves both group opacities toward 0 (focus) or 1 by at most the frame's delta time.</summary>
    public void HudFader()
    {
        float target = isFocus ? 0f : 1f;
        float step = GameTime.DeltaTime;
        if (ControlsGroup is not null) ControlsGroup.Alpha = MathUtil.MoveTowards(ControlsGroup.Alpha, target, step);
        if (HUDIndicatorGroup is not null) HUDIndicatorGroup.Alpha = MathUtil.MoveTowards(HUDIndicatorGroup.Alpha, target, step);
    }

    /// <summary>Focus mode fades the HUD out and takes control from the player; off gives both back.</summary>
    public void Focus(bool focus)
    {
        isFocus = focus;
        var controller = gameManager?.Controller ?? GameManager.Instance?.Controller;
        if (controller is not null) controller.CanControl = !focus;
    }

    /// <summary>The mission-complete sequence; <paramref name="Coins"/> does not change what is shown.</summary>
    public void MissionComplete(int Coins) => _completeSequence.Start();

    // The sequences are made with the HUD and run again in the same bodies, so that ending or pausing a level makes
    // nothing in play. Each is an endless body whose runs end at Routine.Rest.
    private readonly RoutineSlot _completeSequence, _failedSequence;
    private readonly Action _pauseFreeze, _tick;

    public UIManager()
    {
        _completeSequence = new RoutineSlot(this, CompleteSequence);
        _failedSequence = new RoutineSlot(this, FailedSequence);
        _pauseFreeze = PauseFreeze;
        _tick = TickUpdate;
    }

    private IEnumerator CompleteSequence()
    {
        while (true)
        {
            PauseSounds();
            yield return Wait.Seconds(1f);
            complete?.Play();
            MissionCompletePanel?.SetActive(true);
            Focus(true);
            yield return Wait.Seconds(1f);
            GameTime.TimeScale = 0f;
            AddsCalling.Show_Ads();
            GoogleAnalytics.instance?.LogScreen(ScreenTitle("Level Completed = ", Preferences.Get("Activity")));
            yield return Routine.Rest;
        }
    }

    // The end screens' titles carry the level reached; they are written into this buffer rather than made as texts.
    private readonly char[] _title = new char[48];

    private ReadOnlySpan<char> ScreenTitle(string label, int level)
    {
        label.AsSpan().CopyTo(_title);
        level.TryFormat(_title.AsSpan(label.Length), out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        return _title.AsSpan(0, label.Length + n);
    }

    public void MissionFailed() => _failedSequence.Start();

    private IEnumerator FailedSequence()
    {
        while (true)
        {
            yield return Wait.Seconds(0.5f);
            PauseSounds();
            MissionFailedPanel?.SetActive(true);
            fail?.Play();
            Focus(true);
            yield return Wait.Seconds(1f);
            GameTime.TimeScale = 0f;
            AddsCalling.Show_Ads();
            GoogleAnalytics.instance?.LogScreen(ScreenTitle("Level Failed = ", Preferences.Get("Activity")));
            yield return Routine.Rest;
        }
    }

    /// <summary>Shows the pause screen at once and stops game time a second later.</summary>
    public void pause()
    {
        PauseSounds();
        pause_panel?.SetActive(true);
        After(1f, _pauseFreeze);
    }

    private void PauseFreeze()
    {
        // Resumed within that second (the panel is gone): freezing now would leave the game stopped with no way back.
        if (pause_panel is not null && !pause_panel.ActiveSelf) return;
        Focus(false);
        GameTime.TimeScale = 0f;
        (gameManager ?? GameManager.Instance)?.Ads();
    }

    /// <summary>Leaves the pause screen: hides it, runs game time again and resumes the music; a freeze still pending is cancelled.</summary>
    public void resume()
    {
        pause_panel?.SetActive(false);
        GameTime.TimeScale = 1f;
        background?.UnPause();
    }

    private void PauseSounds()
    {
        buttonclick?.Pause();
        background?.Pause();
    }

    /// <summary>Shows the loading screen and loads scene <paramref name="str"/> in place of the open scenes.</summary>
    public void LoadScene(string str) => StartRoutine(LoadSequence(str));

    private IEnumerator LoadSequence(string str)
    {
        GameTime.TimeScale = 1f;
        Loading?.SetActive(true);
        operation = Scenes.LoadAsync(str, SceneLoadMode.Single);
        var progress = new LoadingProgress(LoadingSlider, LoadingText);
        while (!operation.IsDone)
        {
            progress.Show(operation.Progress);
            yield return null;
        }
    }

    public void play_again() => level_selection_script.level -= 1;

    public void skip()
    {
        MissionComplete(0);
        ActivityManager.Instance?.NexActivityUnlock();
    }
}
