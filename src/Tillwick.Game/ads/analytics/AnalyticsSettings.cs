// Where hits go: content/settings/analytics.yaml, overridden by $TILLWICK_ANALYTICS_ENDPOINT.
using Tillwick.Engine.Device;

namespace Tillwick.Game;

public static class AnalyticsSettings
{
    public const string EnvironmentVariable = "TILLWICK_ANALYTICS_ENDPOINT";
    private static string? _endpoint;
    private static SettingsFile? _file;

    private static SettingsFile File => _file ??= SettingsFile.Load("analytics");

    /// <summary>
    /// The collection endpoint as scheme, host and optional port ("https://host:port"), without a trailing slash; empty
    /// when hits are not sent. A value that is not a plain http or https origin is refused (logged once) and nothing is sent.
    /// </summary>
    public static string Endpoint
    {
        get
        {
            if (_endpoint is not null) return _endpoint;
            var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
            var raw = env is not null ? env.Trim() : File.Text("endpoint").Trim();
            _endpoint = Normalise(raw);
            if (_endpoint.Length == 0 && raw.Length > 0)
                Log.Warning($"Analytics endpoint '{Tillwick.Engine.Diagnostics.LogText.Value(raw)}' is not an http or https origin (scheme and host only); hits are not sent.");
            return _endpoint;
        }
    }

    public static TimeSpan Timeout => TimeSpan.FromSeconds(Math.Clamp(File.Number("timeout_seconds", 5f), 0.1f, 60f));

    public static int MaxResponseBytes => (int)Math.Clamp(File.Number("max_response_bytes", 65536f), 0f, 1 << 20);

    /// <summary>An origin of the form scheme://host[:port], or "" when <paramref name="raw"/> is empty or anything else.</summary>
    public static string Normalise(string raw)
    {
        if (raw.Length == 0) return "";
        if (!Uri.TryCreate(raw, UriKind.Absolute, out var uri)) return "";
        if (uri.Scheme is not ("http" or "https") || uri.Host.Length == 0) return "";
        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.AbsolutePath != "/") return "";
        return uri.GetLeftPart(UriPartial.Authority);
    }

    /// <summary>Reads the setting and the environment again (tests).</summary>
    public static void Reload() { _endpoint = null; _file = null; }
}
