// Where the more-apps page finds the maker's descriptor: TILLWICK_MORE_APPS_URL when set, else "more_apps_url" of
// content/settings/ads.yaml (empty in the shipped configuration: the page then shows nothing).
using Tillwick.Engine.Device;

namespace Tillwick.Game;

public static class MoreAppsSettings
{
    public const string EnvironmentVariable = "TILLWICK_MORE_APPS_URL";

    public static string ConfigFileUrl =>
        Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } fromEnv ? fromEnv.Trim() : SettingsFile.Load("ads").Text("more_apps_url").Trim();
}
