/*
 * Tests the main menu component on a scene that holds little more than the objects it refers to.
 * The sound tests store or change the "sound" preference and then look at which of four objects
 * are active, while the others call a button's method directly and check its effect: an overlay,
 * an opened page, a log entry or a quit request. Preferences must be set before Menu builds the
 * scene, because the component applies them when it starts.
 */
using Tillwick.Engine;
using Tillwick.Engine.Device;
using Tillwick.Engine.Storage;

namespace Tillwick.Game.Tests.Menus;

public class MainMenuTests : IDisposable
{
    private readonly MenuHost _menu = new();
    public void Dispose() => _menu.Dispose();

    /// <summary>
    /// Builds the scene and runs one frame so that the component has started. Without a tracker a
    /// plain object fills the slot, which keeps the YAML list valid.
    /// </summary>
    private main_menu Menu(bool tracker = false)
    {
        _menu.Load($$"""
            objects:
              {{(tracker ? "- { name: Analytics, components: [ { type: GoogleAnalytics } ] }" : "- { name: NoTracker }")}}
              - name: Off
              - name: On
              - name: Click
              - name: Music
              - { name: Loading, active: false }
              - name: Menu
                components:
                  - type: main_menu
                    loading: { ref: Loading }
                    off_button: { ref: Off }
                    on_button: { ref: On }
                    buttonclick_sound: { ref: Click }
                    background_sound: { ref: Music }
            """);
        _menu.Step();
        return _menu.Find<main_menu>("Menu");
    }

    /// <summary>
    /// The Off and On objects are opposites: while sound is on, Off is shown, since that is the
    /// choice left to the player. The click and the music follow the setting itself.
    /// </summary>
    private void AssertSoundShown(bool on)
    {
        Assert.Equal(on, _menu.Object("Off").ActiveSelf);
        Assert.Equal(!on, _menu.Object("On").ActiveSelf);
        Assert.Equal(on, _menu.Object("Click").ActiveSelf);
        Assert.Equal(on, _menu.Object("Music").ActiveSelf);
    }

    /// <summary>
    /// Only 1 means off. The row with 7 pins down that an unknown value counts as on.
    /// </summary>
    [Theory]
    [InlineData(null, true)] // never set counts as on
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(7, true)]
    public void Start_applies_the_sound_setting(int? sound, bool on)
    {
        if (sound is { } s) Preferences.Set("sound", s);

        Menu();

        AssertSoundShown(on);
    }

    [Fact]
    public void Sound_off_and_on_store_the_setting_and_switch_the_menu()
    {
        var menu = Menu();

        menu.sound_off();
        Assert.Equal(1, Preferences.Get("sound"));
        AssertSoundShown(false);

        menu.sound_on();
        Assert.Equal(2, Preferences.Get("sound"));
        AssertSoundShown(true);
    }

    [Fact]
    public void Start_sends_the_MainMenu_screen_view_and_a_missing_tracker_is_no_failure()
    {
        Menu(tracker: true);
        Assert.Contains(_menu.Host.Log.Entries, e => e.Message.Contains("t=appview") && e.Message.Contains("cd=MainMenu"));

        _menu.Host.Log.Clear();
        // The first scene left its tracker in this static, so it is cleared to make the second
        // menu run with none.
        GoogleAnalytics.instance = null;
        var menu = Menu();
        menu.Analytic("MainMenu");
        Assert.DoesNotContain(_menu.Host.Log.Entries, e => e.Message.Contains("cd=MainMenu") || e.Message.Contains("Exception"));
    }

    [Fact]
    public void Play_shows_the_loading_overlay_even_without_any_ad_network()
    {
        var menu = Menu();

        menu.Play();

        Assert.True(_menu.Object("Loading").ActiveSelf);
    }

    [Fact]
    public void Privacy_policy_opens_the_configured_page_through_the_device_services()
    {
        string? opened = null;
        // Replacing the opener captures the address and keeps the test from starting a browser.
        DeviceServices.Opener = url => opened = url;

        Menu().privacy_policy();

        // The expected address is read from the same settings the menu uses, so changing the
        // configured page does not break the test.
        Assert.Equal(SettingsFile.Load("menus").Text("privacy_policy_url"), opened);
        Assert.StartsWith("https://", opened);
    }

    [Fact]
    public void Exit_asks_the_engine_to_quit()
    {
        Menu().exit();
        Assert.True(Runtime.Current.QuitRequested);
    }
}
