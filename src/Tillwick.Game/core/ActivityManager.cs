// Picks the activity (mission) of the selected level, reports its end and moves the selected level on.
namespace Tillwick.Game;

public class ActivityManager : Behaviour
{
    public static ActivityManager? _Instance;
    public bool InitFromGameManager = true;
    /// <summary>All activities of the scene, in search order. Left empty in the scene, the list of levels gives them.</summary>
    public ActivityData[] Activity = [];
    /// <summary>The activity switched on by the last <see cref="NextActivity"/>.</summary>
    public Activity? currentActivity;

    /// <summary>The draw after the last level (the game's seeded generator unless a test sets its own).</summary>
    internal static Random? Draw;

    /// <summary>The stored instance as stored: no search.</summary>
    public static ActivityManager? Instance => _Instance;

    protected override void OnCreated()
    {
        if (!Live(_Instance)) _Instance = this;
        if (Activity.Length == 0) Activity = FromLevelList();
        if (InitFromGameManager) GameManager.AddInit(Init);
    }

    protected override void OnStarted()
    {
        if (!InitFromGameManager) NextActivity();
    }

    public void Init() => NextActivity();

    /// <summary>One entry per level of content/settings/levels.yaml whose activity object this scene holds.</summary>
    private ActivityData[] FromLevelList()
    {
        IReadOnlyList<LevelEntry> levels;
        try { levels = LevelList.Levels; }
        catch (Engine.Content.ContentException e) { Log.Error($"No levels: {e.Message}"); return []; }
        var list = new List<ActivityData>(levels.Count);
        var scene = SceneObject.Scene;
        foreach (var level in levels)
            if ((scene?.FindPath(level.Activity) ?? Scenes.Active.FindPath(level.Activity))?.Get<Activity>() is { } a)
                list.Add(new ActivityData { LevelIndex = level.Index, m_Activity = a });
        return list.ToArray();
    }

    /// <summary>Switches every activity off, then on the first whose level index is the selected level.</summary>
    public void NextActivity()
    {
        foreach (var entry in Activity)
            if (entry?.m_Activity is { } a && Live(a)) a.SceneObject.SetActive(false);
        int level = level_selection_script.level;
        foreach (var entry in Activity)
        {
            if (entry is null || entry.LevelIndex != level || !Live(entry.m_Activity)) continue;
            currentActivity = entry.m_Activity;
            entry.m_Activity!.SceneObject.SetActive(true);
            return;
        }
    }

    /// <summary>Completes the current activity at once, then asks for an interstitial. Nothing happens when none is current.</summary>
    public void CurrentActivityComplete()
    {
        if (!Live(currentActivity)) return;
        currentActivity!.ActivityComplete();
        GameManager.Instance?.Ads();
    }

    /// <summary>The failed sequence and a "failed" screen view for the current activity. Nothing happens when none is current.</summary>
    public void currentactivityfail()
    {
        if (!Live(currentActivity)) return;
        UIManager.Instance?.MissionFailed();
        var gm = GameManager.Instance;
        gm?.GoogleAnalytic(currentActivity!.FailedTitle);
        gm?.Ads();
    }

    /// <summary>
    /// Moves the selected level on (a random one of the first four after the last) and unlocks it. "Activity" is raised
    /// by one only while it is below the new level, so it never passes the level just reached: replaying level L when
    /// L + 1 is already open opens nothing new.
    /// </summary>
    public void NexActivityUnlock()
    {
        int level = level_selection_script.level + 1;
        level_selection_script.level = level;
        if (level >= 5)
        {
            level = (Draw ?? GameRandom.Shared).Next(0, 4);
            level_selection_script.level = level;
        }
        int unlocked = Preferences.Get("Activity");
        if (level > unlocked) Preferences.Set("Activity", unlocked + 1);
    }
}
