// The gameplay scene's hub: the player, the frame-rate target, the one-time initialisers and the tick dispatch.
namespace Tillwick.Game;

/// <summary>
/// The engine ticks only this component; it passes the tick on to the ticks joined through <c>AddTick</c>, then
/// through <see cref="m_TickUpdate"/>, and the physics step through <see cref="m_FixedTickUpdate"/>. Managers append their <c>Init</c> to <see cref="m_InitAllBehavior"/> when they are
/// created; the list is dispatched once, at this component's first start.
/// </summary>
public class GameManager : Behaviour
{
    /// <summary>The object carrying the button-click sound; switched off when sound is off.</summary>
    public SceneObject? buttonclick;
    /// <summary>The object carrying the background music; switched off when sound is off.</summary>
    public SceneObject? background;

    public static GameManager? _Instance;

    public m_InitAll? m_InitAllBehavior;
    public TickUpdate? m_TickUpdate;
    public FixedTickUpdate? m_FixedTickUpdate;

    /// <summary>The player character's animator; every part of the game reaches the player's object through it.</summary>
    public Tillwick.Engine.Animation.Animator? Player;
    /// <summary>The input reader on the player's object, found at start.</summary>
    public ControllerInputManager? Controller;

    /// <summary>The stored game manager; when none is stored or it was destroyed, the first one in the loaded scenes.</summary>
    public static GameManager? Instance => SceneSingleton.Get(ref _Instance);

    protected override void OnCreated()
    {
        // A second game manager does not replace the first and is not destroyed.
        if (!Live(_Instance)) _Instance = this;
    }

    protected override void OnStarted() => InitAllBehavior();

    private void InitAllBehavior()
    {
        GameTime.TargetFrameRate = 60;
        Controller = Live(Player) ? Player!.SceneObject.Get<ControllerInputManager>() : null;
        m_InitAllBehavior?.Invoke();
        var soundOn = Preferences.Get("sound") != 1;
        buttonclick?.SetActive(soundOn);
        background?.SetActive(soundOn);
    }

    /// <summary>Appends <paramref name="init"/> to the initialisers of the scene's game manager; nothing when there is none.</summary>
    internal static void AddInit(Action init) { if (Instance is { } gm) gm.m_InitAllBehavior += init; }

    /// <summary>Appends <paramref name="tick"/> to the per-frame ticks of the scene's game manager; nothing when there is none.</summary>
    internal static void AddTick(Action tick) { if (Instance is { } gm) gm._ticks.Add(tick); }

    /// <summary>
    /// Takes <paramref name="tick"/> out of the per-frame ticks of the scene's game manager (its last entry, as a
    /// delegate's <c>-=</c> does); nothing when there is none.
    /// </summary>
    internal static void RemoveTick(Action tick)
    {
        if (Instance is not { } gm) return;
        var ticks = gm._ticks;
        // Compared by hand: the list's own search would make the delegate type's equality comparer at its first use.
        for (int i = ticks.Count - 1; i >= 0; i--)
            if (ticks[i] == tick) { ticks.RemoveAt(i); return; }
    }

    // The ticks joined through AddTick. Components join and leave in play (a glide starting, an action ending, the
    // controls switched off), often from within the pass itself; the callback list m_TickUpdate is made again when it
    // empties and copies its entries when one leaves during its pass, so these ticks are kept in a list sized at load.
    // A pass runs over a copy taken when it begins, as the callback list's does: a tick added during the pass waits
    // for the next frame, and one taken out still runs in this pass.
    private readonly List<Action> _ticks = new(32);
    private Action[] _pass = new Action[32];

    protected override void OnFrame()
    {
        int n = _ticks.Count;
        if (n > 0)
        {
            if (_pass.Length < n) _pass = new Action[Math.Max(n, _pass.Length * 2)];
            _ticks.CopyTo(_pass);
            try
            {
                for (int i = 0; i < n; i++) _pass[i]();
            }
            finally { Array.Clear(_pass, 0, n); }
        }
        m_TickUpdate?.Invoke();
    }

    protected override void OnPhysicsStep() => m_FixedTickUpdate?.Invoke();

    public void SetControlls(bool value)
    {
        if (Controller is not null) Controller.CanControl = value;
    }

    /// <summary>Places the player's object at the position and rotation of <paramref name="t"/>.</summary>
    public void SetPlayerPosition(Transform t)
    {
        if (Live(Player) && t is not null) ASMethods.Align(Player!.Transform, t);
    }

    public void TimeScale(float time) => GameTime.TimeScale = time;

    /// <summary>Asks for an interstitial; any failure is logged as "NoAds" and play goes on.</summary>
    public void Ads()
    {
        try { AddsCalling.Show_Ads(); }
        catch (Exception) { Log.Info("NoAds", this); }
    }

    /// <summary>Sends a screen view (failures swallowed), then writes <paramref name="str"/> to the log.</summary>
    public void GoogleAnalytic(string str)
    {
        try { GoogleAnalytics.instance?.LogScreen(str); }
        catch (Exception) { /* analytics never stops the game */ }
        Log.Debug(str, _logContext ??= ToString());
    }

    // The manager's place in the log lines (its object's path), made at the first line rather than at each one.
    private string? _logContext;

    public void rateus() => AddsCalling.Show_Rating();
}
