// The real menu scenes, played through with the pointer: splash, main menu, level selection, a level.
using Tillwick.Engine;
using Tillwick.Engine.Storage;
using Tillwick.Engine.UI;
using Tillwick.Game.Tests.Save;

namespace Tillwick.Game.Tests.Menus;

/// <summary>
/// Plays the shipped scenes from the splash to a running level by clicking where a player would, so
/// it also catches a button that is covered, misplaced or not connected to its action.
/// </summary>
public class MenuFlowTests : IDisposable
{
    private readonly MenuHost _menu = new();
    public void Dispose() => _menu.Dispose();

    /// <summary>
    /// Gives up after 720 frames, twelve seconds at 60 frames a second, which leaves room for the
    /// splash's eight seconds. False means that the scene never became active.
    /// </summary>
    private bool Loaded(string scene) => _menu.Host.StepUntil(() => _menu.ActiveScene == scene, maxFrames: 60 * 12);

    /// <summary>
    /// Takes the level number as it appears in the object names, from 1, whereas
    /// level_selection_script.level counts from 0.
    /// </summary>
    private bool Locked(int level) => _menu.Object($"Screen/Board/Levels/Level{level}/Locked").ActiveSelf;

    [Fact]
    public void From_a_fresh_install_the_splash_leads_through_the_menus_to_the_first_level()
    {
        _menu.Host.Load("splash");
        Assert.True(Loaded("main_menu"));
        _menu.Step();
        var messages = _menu.Host.Log.Entries.Select(e => e.Message).ToList();
        int saved = messages.IndexOf("Default");
        int view = messages.FindIndex(m => m.Contains("t=appview") && m.Contains("cd=MainMenu"));
        // The default save must be logged before the menu's screen view: with the view at entry 5,
        // saved must lie between 0 and 4. A missing save entry gives -1 and fails as well.
        Assert.InRange(saved, 0, view - 1);
        Assert.Equal(SaveFolder.Dump(new GameData()), SaveFolder.Dump(SaveLoadData.LoadData()));
        Assert.True(_menu.Object("Sounds/Music").ActiveSelf);

        _menu.Click("Screen/Board/Play");
        Assert.True(_menu.Object("Screen/Loading").ActiveSelf);
        Assert.True(Loaded("level_selection"));
        _menu.Step();

        Assert.False(Locked(1));
        Assert.All(new[] { 2, 3, 4, 5 }, i => Assert.True(Locked(i)));
        Assert.True(_menu.Object("Screen/Board/Levels/Level2/Reward").ActiveSelf);
        // The space in the screen name is sent as a plus sign.
        Assert.Contains(_menu.Host.Log.Entries, e => e.Message.Contains("cd=Level+Selection"));

        _menu.Click("Screen/Board/Levels/Level3"); // locked: nothing happens
        Assert.False(_menu.Object("Screen/Loading").ActiveSelf);

        _menu.Click("Screen/Board/Levels/Level1");
        Assert.Equal(0, level_selection_script.level);
        Assert.True(Loaded("gameplay"));
        _menu.Step(2);
        Assert.True(_menu.Object("Levels/Level1").ActiveSelf);
        Assert.False(_menu.Object("Levels/Level2").ActiveSelf);
        // Several scenes have been loaded by now, and still only one manager may be alive.
        Assert.Single(SceneObject.FindAll<DataManager>());
    }

    [Fact]
    public void The_rewarded_unlock_opens_level_two_and_choosing_it_starts_its_activity()
    {
        _menu.Host.Load("level_selection");
        _menu.Step();

        // Nothing is stored yet, so Activity counts as 0 and the unlock raises it to 1. That opens
        // level 2 and moves the reward on to level 3.
        _menu.Click("Screen/Board/Levels/Level2/Reward");
        Assert.Equal(1, Preferences.Get("Activity"));
        Assert.False(Locked(2));
        Assert.True(_menu.Object("Screen/Board/Levels/Level3/Reward").ActiveSelf);

        _menu.Click("Screen/Board/Levels/Level2");
        Assert.True(Loaded("gameplay"));
        _menu.Step(2);
        // Level 2 has index 1, and the gameplay scene must activate the matching level object and
        // leave the first one off.
        Assert.Equal(1, level_selection_script.level);
        Assert.True(_menu.Object("Levels/Level2").ActiveSelf);
        Assert.False(_menu.Object("Levels/Level1").ActiveSelf);
    }

    [Fact]
    public void The_menu_sound_switch_and_the_level_selection_back_button_work_with_the_pointer()
    {
        _menu.Host.Load("main_menu");
        _menu.Step();

        // The SoundOn control is the one visible while sound is on, so clicking it turns the sound
        // off, stores 1 and brings up SoundOff in its place.
        _menu.Click("Screen/SoundOn");
        Assert.Equal(1, Preferences.Get("sound"));
        Assert.False(_menu.Object("Sounds/Music").ActiveSelf);
        Assert.True(_menu.Object("Screen/SoundOff").ActiveSelf);

        _menu.Click("Screen/Board/Exit");
        Assert.True(_menu.Object("Screen/ExitConfirm").ActiveSelf);
        _menu.Host.Input.Tap("Back");
        _menu.Step();
        Assert.False(_menu.Object("Screen/ExitConfirm").ActiveSelf);
        Assert.False(Runtime.Current.QuitRequested);

        // A different scene is loaded to show that the choice made in the main menu is read back
        // from the stored setting.
        _menu.Host.Load("level_selection");
        _menu.Step();
        Assert.False(_menu.Object("Sounds/Music").ActiveSelf); // sound is still off here
        _menu.Click("Screen/Back");
        Assert.True(Loaded("main_menu"));
    }
}
