// Frame figures for --stats: frame and render times, bytes allocated by the main thread, collections.
// Times go into fixed histograms, so a run of any length keeps its figures in the same memory.
using System.Diagnostics;
using System.Globalization;

namespace Tillwick.Desktop;

public sealed class FrameStats
{
    /// <summary>Frames at the start that warm caches and JIT; allocation is counted after them.</summary>
    public const int WarmupFrames = 120;

    private readonly TimeHistogram _frameMs = new();
    private readonly TimeHistogram _renderMs = new();
    private int _frames;
    private long _allocStart = -1, _allocEnd;
    private int _gen0Start, _gen0AfterWarmup = -1;
    private long _runStart;
    private double _gameSeconds;
    private double _firstFrameMs;

    public int Frames => _frames;

    /// <summary>Wall time of the first scene's load (read, build, bring to life), in milliseconds.</summary>
    public double SceneLoadMs { get; set; }

    public void BeginRun()
    {
        _gen0Start = GC.CollectionCount(0);
        _runStart = Stopwatch.GetTimestamp();
    }

    /// <summary>Call after each frame with its duration and the game time it advanced.</summary>
    public void AddFrame(double ms, double gameSeconds = 0)
    {
        _frameMs.Add(ms);
        if (_frames == 0) _firstFrameMs = ms;
        _frames++;
        _gameSeconds += gameSeconds;
        if (_frames == WarmupFrames)
        {
            _allocStart = GC.GetAllocatedBytesForCurrentThread();
            _gen0AfterWarmup = GC.CollectionCount(0);
        }
        if (_frames > WarmupFrames) _allocEnd = GC.GetAllocatedBytesForCurrentThread();
    }

    public void AddRenderMs(double ms) => _renderMs.Add(ms);

    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public string Report()
    {
        var inv = CultureInfo.InvariantCulture;
        double realSeconds = _runStart == 0 ? 0 : Ms(Stopwatch.GetTimestamp() - _runStart) / 1000.0;
        var lines = new List<string>
        {
            $"frames: {_frames}",
            string.Format(inv, "scene_load_ms: {0:0.0}", SceneLoadMs),
            string.Format(inv, "frame_ms_median: {0:0.000}", _frameMs.Percentile(0.5)),
            string.Format(inv, "frame_ms_p99: {0:0.000}", _frameMs.Percentile(0.99)),
            // The first frame runs the starts (the navigation bake's obstacles among them); the load built and attached the ground's collider.
            string.Format(inv, "first_frame_ms: {0:0.0}", _firstFrameMs),
        };
        long counted = _frames - WarmupFrames;
        long perFrame = counted > 0 && _allocStart >= 0 ? (long)Math.Ceiling((_allocEnd - _allocStart) / (double)counted) : 0;
        lines.Add($"alloc_bytes_per_frame: {Math.Max(0, perFrame)}");
        lines.Add($"gc_collections: {GC.CollectionCount(0) - _gen0Start}");
        lines.Add($"gc_collections_after_warmup: {(_gen0AfterWarmup < 0 ? 0 : GC.CollectionCount(0) - _gen0AfterWarmup)}");
        if (Tillwick.Engine.Navigation.NavigationSurface.Active is { } nav)
        {
            var g = nav.Grid;
            lines.Add(string.Format(inv, "nav_bake_ms: {0:0.0}", nav.BakeMilliseconds));
            lines.Add($"nav_queries: {g.Queries}");
            if (g.Queries > 0) lines.Add(string.Format(inv, "nav_query_us_mean: {0:0.0}", Ms(g.QueryTicks) * 1000.0 / g.Queries));
        }
        if (_gameSeconds > 0 && realSeconds > 0)
        {
            lines.Add(string.Format(inv, "game_seconds: {0:0.0}", _gameSeconds));
            lines.Add(string.Format(inv, "sim_factor: {0:0}", _gameSeconds / realSeconds));
        }
        if (_renderMs.Count > 0)
        {
            lines.Add(string.Format(inv, "render_ms_median: {0:0.000}", _renderMs.Percentile(0.5)));
            lines.Add(string.Format(inv, "render_ms_p99: {0:0.000}", _renderMs.Percentile(0.99)));
        }
        return string.Join(Environment.NewLine, lines);
    }
}

/// <summary>
/// Counts of durations in logarithmic buckets, 2 % wide, from 1 µs to about 30 s: percentiles to within 2 % in a
/// fixed 870 ints, whatever the number of samples.
/// </summary>
public sealed class TimeHistogram
{
    private const double MinMs = 0.001;
    private const double Growth = 1.02;
    private static readonly double LogGrowth = Math.Log(Growth);
    private readonly int[] _buckets = new int[870];

    public long Count { get; private set; }

    public void Add(double ms)
    {
        if (!(ms >= 0)) return; // NaN or negative: not a duration
        int i = ms <= MinMs ? 0 : (int)(Math.Log(ms / MinMs) / LogGrowth) + 1;
        _buckets[Math.Min(i, _buckets.Length - 1)]++;
        Count++;
    }

    /// <summary>The upper edge of the bucket that holds the p-th sample (p in 0..1); 0 with no samples.</summary>
    public double Percentile(double p)
    {
        if (Count == 0) return 0;
        long rank = Math.Max(1, (long)Math.Ceiling(p * Count));
        long seen = 0;
        for (int i = 0; i < _buckets.Length; i++)
        {
            seen += _buckets[i];
            if (seen >= rank) return i == 0 ? MinMs : MinMs * Math.Pow(Growth, i);
        }
        return MinMs * Math.Pow(Growth, _buckets.Length - 1);
    }
}
