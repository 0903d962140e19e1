// Asynchronous HTTP GET requests that never block a frame: a timeout, a bounded response, a bounded number in flight.
using System.Net.Http;

namespace Tillwick.Engine.Web;

/// <summary>
/// One GET request. <see cref="Send"/> starts it on the thread pool and returns at once; a routine on the main thread
/// waits with <c>Wait.Until(() =&gt; request.IsDone)</c> and then reads the result. The response body is read up to
/// <see cref="MaxResponseBytes"/>; a request that takes longer than <see cref="Timeout"/> ends with an error.
/// </summary>
public sealed partial class WebRequest
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(5),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AllowAutoRedirect = false,
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    private static int _inFlight;
    private volatile bool _done;
    private CancellationTokenSource? _cancel;

    /// <summary>Most requests running at once; more end at once with an error instead of piling up.</summary>
    public static int MaxInFlight { get; set; } = 32;

    private WebRequest(string url) => Url = url;

    public static WebRequest Get(string url) => new(url);

    public string Url { get; }
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(5);
    public int MaxResponseBytes { get; set; } = 64 * 1024;

    public bool IsDone => _done;
    /// <summary>The HTTP status code, 0 when no response came.</summary>
    public int StatusCode { get; private set; }
    /// <summary>Null on success (a 2xx response); else what went wrong.</summary>
    public string? Error { get; private set; }
    /// <summary>The first <see cref="MaxResponseBytes"/> bytes of the body.</summary>
    public byte[] Body { get; private set; } = [];
    public bool Truncated { get; private set; }

    /// <summary>Starts the request and returns at once.</summary>
    public WebRequest Send()
    {
        if (_cancel is not null) throw new InvalidOperationException("A request is sent once.");
        _cancel = new CancellationTokenSource(Timeout);
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            Finish(0, "not an http or https address");
            return this;
        }
        if (Interlocked.Increment(ref _inFlight) > MaxInFlight)
        {
            Interlocked.Decrement(ref _inFlight);
            Finish(0, "too many requests in flight");
            return this;
        }
        HookExitDrain();
        var token = _cancel.Token;
        _ = Task.Run(async () =>
        {
            try { await Run(uri, token).ConfigureAwait(false); }
            finally { Interlocked.Decrement(ref _inFlight); }
        });
        return this;
    }

    private async Task Run(Uri uri, CancellationToken token)
    {
        try
        {
            using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            var buffer = new byte[Math.Min(MaxResponseBytes, 16 * 1024) + 1];
            using var kept = new MemoryStream();
            int read;
            while ((read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
            {
                var room = MaxResponseBytes - (int)kept.Length;
                if (read > room) { kept.Write(buffer, 0, room); Truncated = true; break; }
                kept.Write(buffer, 0, read);
            }
            Body = kept.ToArray();
            Finish(status, response.IsSuccessStatusCode ? null : $"HTTP {status}");
        }
        catch (OperationCanceledException) { Finish(0, "timed out"); }
        catch (Exception e) when (e is HttpRequestException or IOException) { Finish(0, e.Message); }
    }

    private void Finish(int status, string? error)
    {
        StatusCode = status;
        Error = error;
        _done = true; // published last: readers on the main thread see the fields above
    }

    /// <summary>Cancels the request if it still runs and frees its resources.</summary>
    public void Release()
    {
        var c = _cancel;
        if (c is null) return;
        try { if (!_done) c.Cancel(); } catch (ObjectDisposedException) { }
        if (_done) c.Dispose();
    }

    /// <summary>Requests currently running (tests).</summary>
    public static int InFlight => Volatile.Read(ref _inFlight);
}
