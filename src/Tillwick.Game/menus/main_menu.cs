// The main menu screen: play, the sound switch, rating, more games, the privacy page and exit.
using Tillwick.Engine.Device;

namespace Tillwick.Game;

public class main_menu : Behaviour
{
    /// <summary>The loading overlay that play shows.</summary>
    public SceneObject? loading;
    /// <summary>The control that turns sound off (shown while sound is on).</summary>
    public SceneObject? off_button;
    /// <summary>The control that turns sound on (shown while sound is off).</summary>
    public SceneObject? on_button;
    public SceneObject? buttonclick_sound;
    public SceneObject? background_sound;

    public const string ScreenName = "MainMenu";

    protected override void OnStarted()
    {
        sound();
        Analytic(ScreenName);
    }

    public void Play()
    {
        Ads();
        loading?.SetActive(true);
    }

    public void Ads()
    {
        try { AddsCalling.Show_Ads(); }
        catch (Exception) { /* no ad: the menu goes on */ }
    }

    public void rate_us() => AddsCalling.Show_Rating();

    public void more_games() => AddsCalling.More_Games();

    /// <summary>Opens the privacy-policy page of content/settings/menus.yaml in the system browser.</summary>
    public void privacy_policy()
    {
        var url = MenuSettings.PrivacyPolicyUrl;
        if (url.Length > 0) DeviceServices.OpenLink(url);
    }

    public void sound_off()
    {
        Preferences.Set(SoundSetting.Key, SoundSetting.Off);
        sound();
    }

    public void sound_on()
    {
        Preferences.Set(SoundSetting.Key, SoundSetting.On);
        sound();
    }

    public void exit() => Runtime.Current.RequestQuit(0);

    /// <summary>Sends <paramref name="str"/> as a screen view; a missing tracker or a failure is ignored.</summary>
    public void Analytic(string str) => MenuAnalytics.Screen(str);

    private void sound()
    {
        bool on = SoundSetting.IsOn;
        off_button?.SetActive(on);
        on_button?.SetActive(!on);
        buttonclick_sound?.SetActive(on);
        background_sound?.SetActive(on);
    }
}
