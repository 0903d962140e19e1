// The "sound" preference: 1 is off, 2 is on, never written (0) counts as on.
namespace Tillwick.Game;

public static class SoundSetting
{
    public const string Key = "sound";
    public const int Off = 1;
    public const int On = 2;

    public static bool IsOn => Preferences.Get(Key) != Off;
}
