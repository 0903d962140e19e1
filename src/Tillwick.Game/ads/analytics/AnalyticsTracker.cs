// The shared shape of the hit trackers: one run-long instance per class, fire-and-forget GET hits.
using System.Text;
using Tillwick.Engine.Device;
using Tillwick.Engine.Web;

namespace Tillwick.Game;

/// <summary>
/// Sends one HTTP GET per screen view or event to the collection endpoint of content/settings/analytics.yaml
/// (or $TILLWICK_ANALYTICS_ENDPOINT). With no endpoint the hit is built and logged but not sent. The hit is written
/// into a kept buffer and handed to <see cref="AnalyticsSender"/>, whose thread makes and sends the request with a
/// timeout and a bounded response; results are ignored.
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
        if (AnalyticsSettings.Endpoint.Length > 0) AnalyticsSender.Prepare();
    }

    /// <summary>What the tracker fills beside the screen size and client id when it first starts.</summary>
    protected virtual void Fill() { }

    public void LogScreen(string title) => LogScreen(title.AsSpan());

    /// <summary>A screen view whose title the caller wrote into a span (a title with a number in it, made without a text).</summary>
    public void LogScreen(ReadOnlySpan<char> title)
    {
        EnsureFilled();
        BeginHit("appview");
        AppendLiteral("cd="); AppendEscaped(title);
        Send();
    }

    public void LogEvent(string titleCat, string titleAction)
    {
        EnsureFilled();
        BeginHit("event");
        AppendLiteral("ec="); AppendEscaped(titleCat);
        AppendLiteral("&ea="); AppendEscaped(titleAction);
        Send();
    }

    // A hit is written into a kept buffer: the parameters that stay the same for the run are escaped once (and again
    // only when one of the fields they come from is set to another text), so a screen view in play makes no text.
    private const string QueryEnd = "&qt=2500&z=185";
    private char[] _hit = new char[512];
    private int _hitLength;
    private string _fixedPart = "";
    private readonly string?[] _fixedFrom = new string?[6];

    private void BeginHit(string hitType)
    {
        _hitLength = 0;
        AppendLiteral("v=1&ul=en-us&t=");
        AppendLiteral(hitType);
        AppendLiteral(FixedPart());
    }

    private string FixedPart()
    {
        if (ReferenceEquals(_fixedFrom[0], screenRes) && ReferenceEquals(_fixedFrom[1], appName) && ReferenceEquals(_fixedFrom[2], propertyID)
            && ReferenceEquals(_fixedFrom[3], bundleID) && ReferenceEquals(_fixedFrom[4], clientID) && ReferenceEquals(_fixedFrom[5], appVersion))
            return _fixedPart;
        _fixedFrom[0] = screenRes; _fixedFrom[1] = appName; _fixedFrom[2] = propertyID;
        _fixedFrom[3] = bundleID; _fixedFrom[4] = clientID; _fixedFrom[5] = appVersion;
        var sb = new StringBuilder(192);
        sb.Append("&sr=").Append(screenRes)
          .Append("&an=").Append(Escape(appName))
          .Append("&a=448166238")
          .Append("&tid=").Append(propertyID)
          .Append("&aid=").Append(bundleID)
          .Append("&cid=").Append(Escape(clientID))
          .Append("&_u=.sB")
          .Append("&av=").Append(appVersion)
          .Append("&_v=ma1b3&");
        return _fixedPart = sb.ToString();
    }

    private void AppendLiteral(string text) => AppendLiteral(text.AsSpan());

    private void AppendLiteral(ReadOnlySpan<char> text)
    {
        Reserve(text.Length);
        text.CopyTo(_hit.AsSpan(_hitLength));
        _hitLength += text.Length;
    }

    private void Reserve(int more)
    {
        if (_hitLength + more > _hit.Length) Array.Resize(ref _hit, Math.Max(_hit.Length * 2, _hitLength + more));
    }

    private void AppendEscaped(ReadOnlySpan<char> text)
    {
        // UTF-8 a few characters at a time, so that no byte array is made for the text.
        Span<byte> bytes = stackalloc byte[64];
        var encoder = Utf8;
        encoder.Reset();
        while (true)
        {
            encoder.Convert(text, bytes, flush: true, out int used, out int written, out bool completed);
            Reserve(written * 3);
            foreach (var b in bytes[..written])
            {
                if (b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9' || b is (byte)'-' or (byte)'_' or (byte)'.' or (byte)'*')
                    _hit[_hitLength++] = (char)b;
                else if (b == (byte)' ') _hit[_hitLength++] = '+';
                else
                {
                    _hit[_hitLength++] = '%';
                    _hit[_hitLength++] = HexDigits[b >> 4];
                    _hit[_hitLength++] = HexDigits[b & 15];
                }
            }
            text = text[used..];
            if (completed) break;
        }
    }

    private const string HexDigits = "0123456789ABCDEF";
    [ThreadStatic] private static Encoder? _utf8;
    private static Encoder Utf8 => _utf8 ??= new UTF8Encoding(false).GetEncoder();

    private void Send()
    {
        AppendLiteral(QueryEnd);
        ReadOnlySpan<char> query = _hit.AsSpan(0, _hitLength);
        var endpoint = AnalyticsSettings.Endpoint;
        if (endpoint.Length == 0)
        {
            Log.Debug($"Analytics hit (not sent): /collect?{query}");
            return;
        }
        if (AnalyticsSender.Enqueue(endpoint, query, AnalyticsSettings.Timeout, AnalyticsSettings.MaxResponseBytes)) return;
        if (_droppedTold) return;
        _droppedTold = true;
        Log.Warning($"Analytics hits are dropped: {AnalyticsSender.Slots} are still waiting to go out.");
    }

    private static bool _droppedTold;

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
