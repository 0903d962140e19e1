// The level selection screen: level buttons usable up to the unlocked level, rewarded and full unlocks, back and rate.
using Tillwick.Engine.Diagnostics;
using Tillwick.Engine.UI;

namespace Tillwick.Game;

public partial class level_selection_script
{
    /// <summary>One rewarded-unlock button per level, by level index; only the one of the first locked level shows.</summary>
    public SceneObject?[] rewardbutton = [];
    /// <summary>Parent of the level buttons: child i is the button of level i.</summary>
    public SceneObject? LevelParent;
    public SceneObject? background_sound;
    public SceneObject? button_click_sound;
    /// <summary>Loading overlay shown when a level or a scene is chosen.</summary>
    public SceneObject? Loading;
    /// <summary>Loading overlay shown by the back button.</summary>
    public SceneObject? back_loading;

    public const string ActivityKey = "Activity";
    public const string ScreenName = "Level Selection";
    /// <summary>Seconds between choosing a scene with <see cref="LoadScene"/> and its load.</summary>
    public const float LoadSceneDelay = 3f;
    /// <summary>The "Activity" value at and above which the rewarded unlock stops raising it.</summary>
    public const int RewardedUnlockLimit = 6;
    public const int RewardedUnlockFallback = 5;
    public const int AllLevelsUnlocked = 9;

    protected override void OnStarted()
    {
        level = 0;
        sound();
        rewarded_button_pos();
        button_unlock();
        Analytic(ScreenName);
    }

    public void SetLevelIndex(int i)
    {
        level = i;
        Loading?.SetActive(true);
    }

    public void LoadScene(string str)
    {
        Loading?.SetActive(true);
        StartRoutine(LoadAfterDelay(str));
    }

    private static IEnumerator LoadAfterDelay(string scene)
    {
        yield return Wait.Seconds(LoadSceneDelay);
        Scenes.Load(scene);
    }

    /// <summary>Unlocks the next level at once, then shows a rewarded video; the unlock does not wait for the video.</summary>
    public void UNLOCK_BUTTON()
    {
        int unlocked = Preferences.Get(ActivityKey);
        if (unlocked >= RewardedUnlockLimit)
        {
            Preferences.Set(ActivityKey, RewardedUnlockFallback);
            return;
        }
        Preferences.Set(ActivityKey, unlocked + 1);
        rewarded_button_pos();
        button_unlock();
        AddsCalling.Show_Rewarded_Ads();
    }

    public void unlock_all_levels()
    {
        Preferences.Set(ActivityKey, AllLevelsUnlocked);
        rewarded_button_pos();
        button_unlock();
    }

    /// <summary>Shows the rewarded-unlock button of the first locked level only.</summary>
    public void rewarded_button_pos()
    {
        int unlocked = Preferences.Get(ActivityKey);
        int count = LevelCount;
        for (int i = 0; i < count && i < rewardbutton.Length; i++)
            rewardbutton[i]?.SetActive(i == unlocked + 1L);
    }

    private void button_unlock()
    {
        if (LevelParent is null) return;
        int count = LevelCount;
        for (int i = 0; i < count; i++)
        {
            var button = LevelParent.Transform.GetChild(i).SceneObject.Get<Button>();
            if (button is not null) button.Interactable = i <= Preferences.Get(ActivityKey);
            Log.Debug(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    public void sound()
    {
        bool on = Preferences.Get(SoundSetting.Key) != SoundSetting.Off;
        background_sound?.SetActive(on);
        button_click_sound?.SetActive(on);
    }

    public void back() => back_loading?.SetActive(true);

    public void rateus() => AddsCalling.Show_Rating();

    /// <summary>Sends <paramref name="str"/> as a screen view; a missing tracker or a failure is ignored.</summary>
    public void Analytic(string str) => MenuAnalytics.Screen(str);

    private int LevelCount => LevelParent is null || LevelParent.IsDestroyed ? 0 : LevelParent.Transform.ChildCount;
}
