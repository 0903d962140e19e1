// The one path for writing files in the data folder: faults are told once, shown once, and retried with a back-off.
using System.Diagnostics;
using Tillwick.Engine.Diagnostics;

namespace Tillwick.Engine.Storage;

/// <summary>Why a write in the data folder failed.</summary>
public enum WriteFault { None, DiskFull, ReadOnly, Other }

/// <summary>What a file is for: decides what the player is told when it cannot be written.</summary>
public enum DataFileKind { Progress, Settings, Screenshot, Log }

/// <summary>
/// Every write into the data folder (preferences, the save, settings, screenshots, the log) reports its outcome here.
/// A failing file is logged once and shown once as a notice ("Progress can't be saved: the disk is full."), however
/// often it is tried again, until a write of it succeeds. Nothing here throws.
/// </summary>
public static class DataWrites
{
    private static readonly Dictionary<string, WriteFault> _failing = new(StringComparer.Ordinal);
    // Notices shown while something is failing: the preferences and the save failing alike is one notice, not two.
    private static readonly HashSet<string> _shown = new(StringComparer.Ordinal);
    private static readonly object _gate = new();

    /// <summary>Seconds on a steady clock; tests replace it to step through back-offs.</summary>
    public static Func<double> Clock { get; set; } = SteadyClock;

    private static double SteadyClock() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>Wraps every stream written into the data folder: a stand-in for a failing disk in tests. Null in play.</summary>
    public static Func<Stream, Stream>? StreamFilter { get; set; }

    /// <summary>Raised with the text to show the player, once per file that starts failing.</summary>
    public static event Action<string>? Notice;

    /// <summary>The last notice and the clock time it was raised at, for hosts that draw it.</summary>
    public static (string Text, double At)? LastNotice { get; private set; }

    /// <summary>
    /// Writes <paramref name="path"/> atomically (<see cref="AtomicFile.Write"/>) and reports the outcome. Returns
    /// whether the file now holds what <paramref name="write"/> wrote; on a failure the old file is left as it was.
    /// </summary>
    public static bool Write(string path, DataFileKind kind, Action<Stream> write, string? backupPath = null)
    {
        try
        {
            AtomicFile.Write(path, write, backupPath);
            Succeeded(path);
            return true;
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            Failed(path, kind, e);
            return false;
        }
    }

    public static bool WriteAllText(string path, DataFileKind kind, string text, string? backupPath = null) =>
        Write(path, kind, s => { using var w = new StreamWriter(s, leaveOpen: true); w.Write(text); }, backupPath);

    /// <summary>The failures of a file system that a write can meet (everything but a fault in the caller's code).</summary>
    public static bool IsWriteFailure(Exception e) => e is IOException or UnauthorizedAccessException or NotSupportedException;

    public static WriteFault Classify(Exception e)
    {
        if (e is UnauthorizedAccessException) return WriteFault.ReadOnly;
        if (e is not IOException io) return WriteFault.Other;
        // Unix errno, or the low word of a Windows HRESULT.
        return (io.HResult & 0xFFFF) switch
        {
            28 or 122 => WriteFault.DiskFull,               // ENOSPC, EDQUOT
            0x27 or 0x70 => WriteFault.DiskFull,            // ERROR_HANDLE_DISK_FULL, ERROR_DISK_FULL
            30 or 13 or 1 => WriteFault.ReadOnly,           // EROFS, EACCES, EPERM
            0x13 or 0x05 => WriteFault.ReadOnly,            // ERROR_WRITE_PROTECT, ERROR_ACCESS_DENIED
            _ => WriteFault.Other,
        };
    }

    public static string Describe(WriteFault fault) => fault switch
    {
        WriteFault.DiskFull => "the disk is full",
        WriteFault.ReadOnly => "the data folder is read-only",
        _ => "the data folder can't be written",
    };

    /// <summary>The text shown to the player for a failing file of <paramref name="kind"/>; none for the log.</summary>
    public static string? NoticeText(DataFileKind kind, WriteFault fault) => kind switch
    {
        DataFileKind.Progress => $"Progress can't be saved: {Describe(fault)}.",
        DataFileKind.Settings => $"Settings can't be saved: {Describe(fault)}.",
        DataFileKind.Screenshot => $"Screenshot not saved: {Describe(fault)}.",
        _ => null,
    };

    /// <summary>Records a failed write: the first failure of a file (or a new kind of failure) is logged and shown; repeats are silent.</summary>
    public static void Failed(string path, DataFileKind kind, Exception e)
    {
        var fault = Classify(e);
        var name = Path.GetFileName(path);
        lock (_gate)
        {
            if (_failing.TryGetValue(path, out var known) && known == fault) return;
            _failing[path] = fault;
        }
        Log.Error($"Could not write {name}: {Describe(fault)} ({LogText.Value(e.Message)}).");
        if (NoticeText(kind, fault) is { } text)
        {
            bool first;
            lock (_gate) first = kind == DataFileKind.Screenshot || _shown.Add(text);
            if (first) Show(text);
        }
    }

    /// <summary>Records a successful write; a file that was failing is told as working again.</summary>
    public static void Succeeded(string path)
    {
        lock (_gate)
        {
            if (_failing.Count == 0 || !_failing.Remove(path)) return;
            if (_failing.Count == 0) _shown.Clear();
        }
        Log.Info($"{Path.GetFileName(path)} is written again.");
    }

    /// <summary>Whether writes of <paramref name="path"/> are failing.</summary>
    public static bool IsFailing(string path) { lock (_gate) return _failing.ContainsKey(path); }

    public static void Show(string text)
    {
        LastNotice = (text, Clock());
        try { Notice?.Invoke(text); }
        catch (Exception e) when (e is not OutOfMemoryException) { Log.Warning($"A notice could not be shown: {e.Message}"); }
    }

    /// <summary>Forgets failures and notices and puts back the steady clock (a new data folder, tests).</summary>
    public static void Reset()
    {
        lock (_gate) { _failing.Clear(); _shown.Clear(); }
        LastNotice = null;
        Clock = SteadyClock;
    }
}

/// <summary>When to try a failing write again: after 1 s, then 2, 4, ... up to a minute between tries.</summary>
public sealed class RetrySchedule
{
    public const double FirstDelay = 1, MaxDelay = 60;
    private double _delay;
    private double _next = double.NegativeInfinity;

    /// <summary>Whether a try is due now.</summary>
    public bool Due => DataWrites.Clock() >= _next;

    public void Failed()
    {
        _delay = _delay == 0 ? FirstDelay : Math.Min(MaxDelay, _delay * 2);
        _next = DataWrites.Clock() + _delay;
    }

    public void Succeeded()
    {
        _delay = 0;
        _next = double.NegativeInfinity;
    }
}
