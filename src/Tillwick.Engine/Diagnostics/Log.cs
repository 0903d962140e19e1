// The engine log: info, warning and error lines with an optional context, sent to every registered sink.
namespace Tillwick.Engine.Diagnostics;

public enum LogLevel { Info, Warning, Error }

/// <summary>A log entry as sinks receive it. <see cref="Context"/> is the scene object path or other context text, when given.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string? Context);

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

    public static void Info(string message, object? context = null) => Write(LogLevel.Info, message, context);
    public static void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context);
    public static void Error(string message, object? context = null) => Write(LogLevel.Error, message, context);

    public static void Write(LogLevel level, string message, object? context)
    {
        string? ctx = context switch
        {
            null => null,
            string s => s,
            _ => DescribeContext?.Invoke(context) ?? context.ToString(),
        };
        var entry = new LogEntry(level, message, ctx);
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
        var text = Format(entry);
        if (entry.Level == LogLevel.Error) Console.Error.WriteLine(text); else Console.Out.WriteLine(text);
    }

    public static string Format(in LogEntry entry)
    {
        string level = entry.Level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" };
        return entry.Context is null ? $"[{level}] {entry.Message}" : $"[{level}] {entry.Message} ({entry.Context})";
    }
}

/// <summary>Keeps entries in memory; tests read them.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();
    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }
    public void Write(in LogEntry entry) { lock (_entries) _entries.Add(entry); }
    public void Clear() { lock (_entries) _entries.Clear(); }
    public bool Contains(string message) => Entries.Any(e => e.Message == message);
    public bool Contains(LogLevel level, string fragment) => Entries.Any(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));
}

/// <summary>Appends lines to a log file; the file is opened once and flushed per line so a crash keeps what was written.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        Path = path;
    }

    public string Path { get; }

    public void Write(in LogEntry entry)
    {
        lock (_writer) _writer.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {ConsoleLogSink.Format(entry)}");
    }

    public void Dispose() { lock (_writer) _writer.Dispose(); }
}
