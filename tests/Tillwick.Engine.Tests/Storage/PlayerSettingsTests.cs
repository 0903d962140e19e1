/*
 * Checks what the player can change and keep: settings with volumes and window values, and key
 * bindings. Each test opens a HeadlessHost and works on files in its data folder, either written
 * by the code under test or planted beforehand. Settings go through Load, Apply and Flush, where
 * Apply takes effect at once and Flush writes the file. A rebinding reaches the disk without a
 * separate flush.
 */
using Tillwick.Engine.Audio;
using Tillwick.Engine.Hosting;
using Tillwick.Engine.Input;
using Tillwick.Engine.Storage;

namespace Tillwick.Engine.Tests.Storage;

public class PlayerSettingsTests
{
    [Fact]
    public void Settings_round_trip_through_the_data_folder_and_apply_the_volumes_at_once()
    {
        using var host = new HeadlessHost();
        var s = PlayerSettings.Load();
        int changed = 0;
        PlayerSettings.Changed += _ => changed++;
        s.MasterVolume = 0.5f; s.MusicVolume = 0.25f; s.EffectsVolume = 0.75f;
        s.Fullscreen = true; s.WindowWidth = 1600; s.WindowHeight = 900; s.WindowX = 40; s.WindowY = 60;
        s.VSync = false; s.UiScale = 1.25f; s.PauseOnFocusLoss = false; s.TouchControls = TouchControlsMode.Off;
        s.Apply();
        // One Apply raises the event once, however many values were set before it.
        Assert.Equal(1, changed);
        Assert.Equal((0.5f, 0.25f, 0.75f), (AudioOutput.Volume, AudioOutput.MusicVolume, AudioOutput.EffectsVolume));
        Assert.False(File.Exists(Path.Combine(host.DataFolderPath, PlayerSettings.FileName))); // written when the screen closes
        s.Flush();

        var back = PlayerSettings.Load();
        Assert.NotSame(s, back);
        // Comparing the YAML text covers every value that is written, without naming each one
        // here.
        Assert.Equal(s.ToYaml(), back.ToYaml());
        Assert.Empty(Directory.GetFiles(host.DataFolderPath, "*.tmp"));
    }

    [Theory]
    [InlineData("MasterVolume: [1, 2\n")]          // not YAML
    [InlineData("- 1\n- 2\n")]                     // not a mapping
    [InlineData("MasterVolume: loud\n")]           // not a number
    [InlineData("Fullscreen: true\nColour: red\n")] // an unknown name: nothing of the file is taken
    [InlineData("UiScale: .nan\n")]                // not finite
    public void A_damaged_file_gives_the_defaults_and_is_kept_aside(string text)
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(host.DataFolderPath, PlayerSettings.FileName);
        File.WriteAllText(path, text);
        // The callback adjusts the defaults, and 1024 must survive the damaged file. In the case
        // with the unknown name, Fullscreen: true is valid by itself, yet the result still equals
        // the defaults.
        var s = PlayerSettings.Load(d => d.WindowWidth = 1024);
        Assert.Equal(new PlayerSettings { WindowWidth = 1024 }.ToYaml(), s.ToYaml());
        Assert.Equal(text, File.ReadAllText(path + ".corrupt"));
        Assert.Single(host.Log.Entries, e => e.Message.Contains("settings.yaml could not be read"));
    }

    [Fact]
    public void Values_out_of_range_are_brought_into_range()
    {
        using var host = new HeadlessHost();
        File.WriteAllText(Path.Combine(host.DataFolderPath, PlayerSettings.FileName), "MasterVolume: 3\nUiScale: 0.1\nWindowWidth: 10\nWindowX: -500\n");
        var s = PlayerSettings.Load();
        // Unlike a damaged file, these values are read and moved to the nearest accepted one: 3 to
        // 1, 0.1 to 0.75, 10 to 320 and -500 to -1.
        Assert.Equal((1f, 0.75f, 320, -1), (s.MasterVolume, s.UiScale, s.WindowWidth, s.WindowX));
    }

    [Fact]
    public void Rebinding_a_key_warns_of_the_other_actions_using_it_keeps_only_the_change_on_disk_and_resets()
    {
        using var host = new HeadlessHost();
        // These are the slots searched for conflicts; a slot left out could not be reported.
        BindingSlot[] all = [BindingSlot.Button("Jump"), BindingSlot.Button("Action"), BindingSlot.Axis("Vertical", 1), BindingSlot.Button("Brake")];
        var applied = 0;
        PlayerBindings.Changed += _ => applied++;

        // Jump gives up Space for E, which Action also uses. The conflict is reported but not
        // resolved: Action still has E and Enter after the reload below.
        var conflicts = PlayerBindings.Rebind(BindingSlot.Button("Jump"), Key.E, all);
        Assert.Equal([BindingSlot.Button("Action")], conflicts); // Brake kept Space, so it no longer shares Jump's key
        var forward = PlayerBindings.Rebind(BindingSlot.Axis("Vertical", 1), Key.I, all);
        Assert.Empty(forward);
        Assert.Equal(2, applied);

        var file = Path.Combine(host.DataFolderPath, InputBindings.PlayerFileName);
        var text = File.ReadAllText(file);
        Assert.Contains("Jump: [E]", text);
        // Just the first key of the positive side is replaced; Up and the whole negative side
        // stay, and the axis is written complete.
        Assert.Contains("Vertical: { negative: [S, Down], positive: [I, Up] }", text);
        Assert.DoesNotContain("Action", text);
        // Loading combines the shipped bindings with the player's file, so Action is found
        // although the file does not mention it.
        var reloaded = InputBindings.Load();
        Assert.Equal([Key.E], reloaded.KeyButtons["Jump"]);
        Assert.Equal([Key.E, Key.Enter], reloaded.KeyButtons["Action"]);
        Assert.Equal([Key.I, Key.Up], reloaded.KeyAxes["Vertical"].Positive);

        // Resetting deletes the player's file, restores the shipped keys and raises Changed a
        // third time, after the two rebindings.
        PlayerBindings.ResetToShipped();
        Assert.False(File.Exists(file));
        Assert.Equal([Key.Space], PlayerBindings.Current.KeyButtons["Jump"]);
        Assert.Equal(3, applied);
    }
}
