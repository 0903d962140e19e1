// The engine log: info, warning and error lines with an optional context, sent to every registered sink.
namespace Tillwick.Engine.Diagnostics;

/// <summary>Debug lines are routine (ad loads, screen views, indexes): the log file keeps them, the console does not.</summary>
public enum LogLevel { Debug = -1, Info, Warning, Error }

/// <summary>
/// A log entry as sinks receive it. <see cref="Context"/> is the scene object path or other context text, when given.
/// A line the game formatted (<c>Log.Debug($"...")</c>) arrives as <see cref="Text"/> in a buffer that is used again
/// after the sinks were called: a sink that keeps entries keeps <see cref="Detached"/>.
/// </summary>
public readonly struct LogEntry
{
    private readonly string? _message;
    private readonly ReadOnlyMemory<char> _text;

    public LogEntry(LogLevel level, string message, string? context)
    {
        Level = level; Context = context; _message = message; _text = message.AsMemory();
    }

    internal LogEntry(LogLevel level, ReadOnlyMemory<char> text, string? context)
    {
        Level = level; Context = context; _message = null; _text = text;
    }

    public LogLevel Level { get; }
    public string? Context { get; }
    /// <summary>The message's characters, valid while the sink is being called.</summary>
    public ReadOnlySpan<char> Text => _text.Span;
    /// <summary>The message (made on the spot for a formatted line).</summary>
    public string Message => _message ?? new string(_text.Span);
    /// <summary>This entry with its message kept as text of its own.</summary>
    public LogEntry Detached() => _message is not null ? this : new LogEntry(Level, new string(_text.Span), Context);
    public override string ToString() => ConsoleLogSink.Format(this);
}

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>Process-wide log. Main-thread use; sinks are called in registration order.</summary>
public static class Log
{
    private static ILogSink[] _sinks = [new ConsoleLogSink()];
    private static readonly object _gate = new();

    /// <summary>Context objects are turned into text through this hook (the scene layer sets it to the object path).</summary>
    public static Func<object, string>? DescribeContext { get; set; }

    public static void AddSink(ILogSink sink) { lock (_gate) _sinks = [.. _sinks, sink]; }
    public static void RemoveSink(ILogSink sink) { lock (_gate) _sinks = Array.FindAll(_sinks, s => !ReferenceEquals(s, sink)); }
    public static void ClearSinks() { lock (_gate) _sinks = []; }
    public static IReadOnlyList<ILogSink> Sinks => _sinks;
    public static void SetSinks(IEnumerable<ILogSink> sinks) { lock (_gate) _sinks = sinks.ToArray(); }

    public static void Debug(string message, object? context = null) => Write(LogLevel.Debug, message, context);
    public static void Info(string message, object? context = null) => Write(LogLevel.Info, message, context);
    public static void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context);
    public static void Error(string message, object? context = null) => Write(LogLevel.Error, message, context);

    // A formatted line ($"...") is written into a kept buffer instead of a new text, so that logging in play (the
    // automatic player's steps, screen views) makes nothing.
    public static void Debug(ref LogLine message, object? context = null) => Write(LogLevel.Debug, ref message, context);
    public static void Info(ref LogLine message, object? context = null) => Write(LogLevel.Info, ref message, context);
    public static void Warning(ref LogLine message, object? context = null) => Write(LogLevel.Warning, ref message, context);
    public static void Error(ref LogLine message, object? context = null) => Write(LogLevel.Error, ref message, context);

    public static void Write(LogLevel level, ref LogLine message, object? context)
    {
        try
        {
            var text = message.Written;
            if (!LogText.IsCleanMessage(text.Span)) { Write(level, new string(text.Span), context); return; }
            var entry = new LogEntry(level, text, DescribeOrNull(context));
            foreach (var sink in _sinks)
            {
                try { sink.Write(entry); }
                catch { /* a failing sink must never take the game down */ }
            }
        }
        finally { message.Release(); }
    }

    private static string? DescribeOrNull(object? context)
    {
        string? ctx = context switch
        {
            null => null,
            string s => s,
            _ => DescribeContext?.Invoke(context) ?? context.ToString(),
        };
        return ctx is null ? null : LogText.Value(ctx, 400);
    }

    public static void Write(LogLevel level, string message, object? context)
    {
        var entry = new LogEntry(level, LogText.Message(message ?? ""), DescribeOrNull(context));
        foreach (var sink in _sinks)
        {
            try { sink.Write(entry); }
            catch { /* a failing sink must never take the game down */ }
        }
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>Lowest level written; the desktop app raises it for the player when asked to be quiet.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        var w = entry.Level == LogLevel.Error ? Console.Error : Console.Out;
        WriteTo(w, entry);
        w.WriteLine();
    }

    /// <summary>Writes the line of <see cref="Format"/> piece by piece, with no text made for it.</summary>
    public static void WriteTo(TextWriter w, in LogEntry entry)
    {
        w.Write(entry.Level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", LogLevel.Debug => "[debug] ", _ => "[info] " });
        w.Write(entry.Text);
        if (entry.Context is null) return;
        w.Write(" (");
        w.Write(entry.Context);
        w.Write(')');
    }

    public static string Format(in LogEntry entry)
    {
        string level = entry.Level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", LogLevel.Debug => "debug", _ => "info" };
        return entry.Context is null ? $"[{level}] {entry.Message}" : $"[{level}] {entry.Message} ({entry.Context})";
    }
}

/// <summary>Keeps entries in memory; tests read them.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();
    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }
    public void Write(in LogEntry entry) { var kept = entry.Detached(); lock (_entries) _entries.Add(kept); }
    public void Clear() { lock (_entries) _entries.Clear(); }
    public bool Contains(string message) => Entries.Any(e => e.Message == message);
    public bool Contains(LogLevel level, string fragment) => Entries.Any(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));
}

/// <summary>
/// Appends lines to a log file; the file is opened once and flushed per line so a crash keeps what was written.
/// When the disk refuses a line (full, read-only) the failure is told once, lines are dropped, and the file is opened
/// again after a back-off; closing never throws.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly Storage.RetrySchedule _retry = new();
    private StreamWriter? _writer;
    private bool _failing, _disposed;
    private int _dropped;

    /// <param name="keepPrevious">Keep the log already there as "<paramref name="path"/>.1" (the previous run), replacing an older one.</param>
    public FileLogSink(string path, bool keepPrevious = false)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        Path = path;
        if (keepPrevious && File.Exists(path))
        {
            try { File.Move(path, path + ".1", overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the new log then replaces it */ }
        }
        _writer = Open(path, FileMode.Create);
    }

    public string Path { get; }

    private static StreamWriter Open(string path, FileMode mode)
    {
        Stream stream = new FileStream(path, mode, FileAccess.Write, FileShare.Read);
        if (Storage.DataWrites.StreamFilter is { } filter) stream = filter(stream);
        return new StreamWriter(stream); // flushed after each whole line
    }

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            if (_disposed) return;
            if (_failing)
            {
                if (!_retry.Due) { _dropped++; return; }
                try { _writer = Open(Path, FileMode.Append); }
                catch (Exception e) when (Storage.DataWrites.IsWriteFailure(e)) { _retry.Failed(); _dropped++; return; }
            }
            try
            {
                if (_failing && _dropped > 0) _writer!.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [warning] {_dropped} log line(s) were lost while the log could not be written");
                Span<char> time = stackalloc char[16];
                DateTime.Now.TryFormat(time, out int n, "HH:mm:ss.fff ", System.Globalization.CultureInfo.InvariantCulture);
                _writer!.Write(time[..n]);
                ConsoleLogSink.WriteTo(_writer, entry);
                _writer.WriteLine();
                _writer.Flush();
                if (_failing) { _failing = false; _dropped = 0; _retry.Succeeded(); Storage.DataWrites.Succeeded(Path); }
            }
            catch (Exception e) when (Storage.DataWrites.IsWriteFailure(e))
            {
                CloseQuietly();
                _retry.Failed();
                _dropped++;
                if (!_failing)
                {
                    _failing = true;
                    // Told through the other sinks; this one is marked failing first, so the line is not written here.
                    Storage.DataWrites.Failed(Path, Storage.DataFileKind.Log, e);
                }
            }
        }
    }

    private void CloseQuietly()
    {
        var w = _writer;
        _writer = null;
        if (w is null) return;
        try { w.Dispose(); }
        catch (Exception e) when (Storage.DataWrites.IsWriteFailure(e)) { /* the failure was already told */ }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            CloseQuietly();
        }
    }
}
