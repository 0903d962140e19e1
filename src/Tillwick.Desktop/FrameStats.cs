// Frame figures for --stats: frame and render times, bytes allocated by the main thread, collections.
using System.Diagnostics;
using System.Globalization;

namespace Tillwick.Desktop;

public sealed class FrameStats
{
    /// <summary>Frames at the start that warm caches and JIT; allocation is counted after them.</summary>
    public const int WarmupFrames = 120;

    private double[] _frameMs = new double[4096];
    private double[] _renderMs = new double[4096];
    private int _frames, _renders;
    private long _allocStart = -1, _allocEnd;
    private int _gcStart = -1;
    private int _gen0Start;

    public int Frames => _frames;

    /// <summary>Wall time of the first scene's load (read, build, bring to life), in milliseconds.</summary>
    public double SceneLoadMs { get; set; }

    public void BeginRun()
    {
        _gcStart = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
        _gen0Start = GC.CollectionCount(0);
    }

    /// <summary>Call after each frame with its duration.</summary>
    public void AddFrame(double ms)
    {
        if (_frames == _frameMs.Length) Array.Resize(ref _frameMs, _frames * 2);
        _frameMs[_frames++] = ms;
        if (_frames == WarmupFrames) _allocStart = GC.GetAllocatedBytesForCurrentThread();
        if (_frames > WarmupFrames) _allocEnd = GC.GetAllocatedBytesForCurrentThread();
    }

    public void AddRenderMs(double ms)
    {
        if (_renders == _renderMs.Length) Array.Resize(ref _renderMs, _renders * 2);
        _renderMs[_renders++] = ms;
    }

    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public string Report()
    {
        var inv = CultureInfo.InvariantCulture;
        var lines = new List<string>
        {
            $"frames: {_frames}",
            string.Format(inv, "scene_load_ms: {0:0.0}", SceneLoadMs),
            string.Format(inv, "frame_ms_median: {0:0.000}", Percentile(_frameMs, _frames, 0.5)),
            string.Format(inv, "frame_ms_p99: {0:0.000}", Percentile(_frameMs, _frames, 0.99)),
        };
        long counted = _frames - WarmupFrames;
        long perFrame = counted > 0 && _allocStart >= 0 ? (long)Math.Ceiling((_allocEnd - _allocStart) / (double)counted) : 0;
        lines.Add($"alloc_bytes_per_frame: {Math.Max(0, perFrame)}");
        lines.Add($"gc_collections: {GC.CollectionCount(0) - _gen0Start}");
        if (_renders > 0)
        {
            lines.Add(string.Format(inv, "render_ms_median: {0:0.000}", Percentile(_renderMs, _renders, 0.5)));
            lines.Add(string.Format(inv, "render_ms_p99: {0:0.000}", Percentile(_renderMs, _renders, 0.99)));
        }
        return string.Join(Environment.NewLine, lines);
    }

    private static double Percentile(double[] values, int count, double p)
    {
        if (count == 0) return 0;
        var sorted = values.AsSpan(0, count).ToArray();
        Array.Sort(sorted);
        var index = (int)Math.Ceiling(p * count) - 1;
        return sorted[Math.Clamp(index, 0, count - 1)];
    }
}
