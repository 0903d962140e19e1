// Settings of the menus from content/settings/menus.yaml.
using Tillwick.Engine.Device;

namespace Tillwick.Game;

public static class MenuSettings
{
    private static SettingsFile? _file;

    private static SettingsFile File => _file ??= SettingsFile.Load("menus");

    /// <summary>The privacy-policy page the main menu opens (one address for every store build); empty opens nothing.</summary>
    public static string PrivacyPolicyUrl => File.Text("privacy_policy_url").Trim();

    /// <summary>Forgets the cached file (tests, edited settings).</summary>
    public static void Reload() => _file = null;
}
