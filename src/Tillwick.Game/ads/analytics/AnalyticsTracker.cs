// The shared shape of the hit trackers: one run-long instance per class, fire-and-forget GET hits.
using System.Text;
using Tillwick.Engine.Device;
using Tillwick.Engine.Web;

namespace Tillwick.Game;

/// <summary>
/// Sends one HTTP GET per screen view or event to the collection endpoint of content/settings/analytics.yaml
/// (or $TILLWICK_ANALYTICS_ENDPOINT). With no endpoint the hit is built and logged but not sent. Requests run off
/// the main thread with a timeout and a bounded response; their results are ignored.
/// </summary>
public abstract class AnalyticsTracker<TSelf> : Behaviour where TSelf : AnalyticsTracker<TSelf>
{
    public string propertyID = "";
    public string bundleID = "";
    public string appName = "";
    public string appVersion = "";
    public static TSelf? instance;
    public string screenRes = "";
    public string clientID = "";

    private bool _filled;

    /// <summary>The scene name of the build's first scene, where the other edition's tracker is silenced.</summary>
    public const string FirstSceneName = "splash";
    public const string Placeholder = "00-00000000-0";

    protected override void OnCreated()
    {
        if (Live(instance) && !ReferenceEquals(instance, this)) { SceneObject.DestroyNow(SceneObject); return; }
        SceneObject.KeepAcrossLoads(SceneObject);
        instance = (TSelf)this;
    }

    protected override void OnStarted() => EnsureFilled();

    private void EnsureFilled()
    {
        if (_filled) return;
        _filled = true;
        screenRes = DeviceServices.ScreenWidth + "x" + DeviceServices.ScreenHeight;
        clientID = DeviceServices.InstallId;
        Fill();
    }

    /// <summary>What the tracker fills beside the screen size and client id when it first starts.</summary>
    protected virtual void Fill() { }

    public void LogScreen(string title)
    {
        EnsureFilled();
        Send(BuildQuery("appview", "cd=" + Escape(title)));
    }

    public void LogEvent(string titleCat, string titleAction)
    {
        EnsureFilled();
        Send(BuildQuery("event", "ec=" + Escape(titleCat) + "&ea=" + Escape(titleAction)));
    }

    /// <summary>The query of a hit, parameters in the service's order, without the leading "?".</summary>
    internal string BuildQuery(string hitType, string content)
    {
        var sb = new StringBuilder(256);
        sb.Append("v=1&ul=en-us&t=").Append(hitType)
          .Append("&sr=").Append(screenRes)
          .Append("&an=").Append(Escape(appName))
          .Append("&a=448166238")
          .Append("&tid=").Append(propertyID)
          .Append("&aid=").Append(bundleID)
          .Append("&cid=").Append(Escape(clientID))
          .Append("&_u=.sB")
          .Append("&av=").Append(appVersion)
          .Append("&_v=ma1b3&")
          .Append(content)
          .Append("&qt=2500&z=185");
        return sb.ToString();
    }

    private void Send(string query)
    {
        var endpoint = AnalyticsSettings.Endpoint;
        if (endpoint.Length == 0)
        {
            Log.Debug("Analytics hit (not sent): /collect?" + query);
            return;
        }
        var request = WebRequest.Get(endpoint + "/collect?" + query);
        request.Timeout = AnalyticsSettings.Timeout;
        request.MaxResponseBytes = AnalyticsSettings.MaxResponseBytes;
        StartRoutine(Process(request.Send()));
    }

    /// <summary>Waits until the request has finished, then releases it. Errors and responses are ignored.</summary>
    public IEnumerator Process(WebRequest request)
    {
        yield return Wait.Until(() => request.IsDone);
        request.Release();
    }

    /// <summary>Form-style escaping (UTF-8): letters, digits and "-_.*" stay, a space becomes "+", the rest "%XX".</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length + 8);
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            if (b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9' || b is (byte)'-' or (byte)'_' or (byte)'.' or (byte)'*')
                sb.Append((char)b);
            else if (b == (byte)' ') sb.Append('+');
            else sb.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    protected static bool InFirstScene => Scenes.Active.Name == FirstSceneName;
}
