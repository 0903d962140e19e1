// Hits leave the frame at once: a sender thread of its own makes each request, sends it and lets it go when it ends.
using Tillwick.Engine.Web;

namespace Tillwick.Game;

/// <summary>
/// The frame copies a hit's query into one of a few kept slots and goes on; the sender thread makes the request's
/// address, sends it (with the timeout and the bounded answer of the settings) and releases it once it has ended.
/// At most <see cref="Slots"/> hits wait at once: one more is dropped, as a hit that finds no network is (analytics
/// never holds the game up). The slots and the thread are made when a tracker starts, not at its first hit.
/// </summary>
internal static class AnalyticsSender
{
    public const int Slots = 16;
    private static readonly object _lock = new();
    private static readonly char[][] _queries = new char[Slots][];
    private static readonly int[] _lengths = new int[Slots];
    private static readonly string?[] _endpoints = new string?[Slots];
    private static readonly TimeSpan[] _timeouts = new TimeSpan[Slots];
    private static readonly int[] _maxBytes = new int[Slots];
    private static int _head, _count;
    private static Thread? _thread;

    public static void Prepare()
    {
        lock (_lock)
        {
            if (_thread is not null) return;
            for (int i = 0; i < Slots; i++) _queries[i] = new char[512];
            _thread = new Thread(Run) { IsBackground = true, Name = "Analytics sender" };
            _thread.Start();
        }
    }

    /// <summary>Hands a hit to the sender; false when every slot is waiting already (the hit is dropped).</summary>
    public static bool Enqueue(string endpoint, ReadOnlySpan<char> query, TimeSpan timeout, int maxResponseBytes)
    {
        Prepare();
        lock (_lock)
        {
            if (_count == Slots) return false;
            int i = (_head + _count) % Slots;
            if (_queries[i].Length < query.Length) _queries[i] = new char[Math.Max(query.Length, _queries[i].Length * 2)];
            query.CopyTo(_queries[i]);
            _lengths[i] = query.Length;
            _endpoints[i] = endpoint;
            _timeouts[i] = timeout;
            _maxBytes[i] = maxResponseBytes;
            _count++;
            Monitor.Pulse(_lock);
            return true;
        }
    }

    private static void Run()
    {
        var running = new List<WebRequest>();
        while (true)
        {
            try
            {
                WebRequest? request = null;
                lock (_lock)
                {
                    // While requests run, look at them every few milliseconds; else sleep until a hit comes.
                    if (_count == 0) Monitor.Wait(_lock, running.Count > 0 ? 10 : Timeout.Infinite);
                    if (_count > 0)
                    {
                        int i = _head;
                        request = WebRequest.Get(string.Concat(_endpoints[i].AsSpan(), "/collect?", _queries[i].AsSpan(0, _lengths[i])));
                        request.Timeout = _timeouts[i];
                        request.MaxResponseBytes = _maxBytes[i];
                        _endpoints[i] = null;
                        _head = (_head + 1) % Slots;
                        _count--;
                    }
                }
                if (request is not null) running.Add(request.Send());
                for (int r = running.Count - 1; r >= 0; r--)
                {
                    if (!running[r].IsDone) continue;
                    running[r].Release();
                    running.RemoveAt(r);
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A hit that cannot be made is lost like one that finds no network; the sender goes on.
                running.RemoveAll(r => r.IsDone);
            }
        }
    }
}
