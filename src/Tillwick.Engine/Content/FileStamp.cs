// What a cache keeps of a file to notice that it changed: its length and last write time.
namespace Tillwick.Engine.Content;

public readonly record struct FileStamp(long Length, DateTime WrittenUtc)
{
    // Written out so that comparing stamps needs no comparer made for the date at run time.
    public bool Equals(FileStamp other) => Length == other.Length && WrittenUtc.Ticks == other.WrittenUtc.Ticks && WrittenUtc.Kind == other.WrittenUtc.Kind;
    public override int GetHashCode() => HashCode.Combine(Length, WrittenUtc.Ticks);

    /// <summary>The stamp of the file at <paramref name="fullPath"/>; a missing file has the empty stamp.</summary>
    public static FileStamp Of(string fullPath)
    {
        try
        {
            var info = new FileInfo(fullPath);
            return info.Exists ? new FileStamp(info.Length, info.LastWriteTimeUtc) : default;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return default; }
    }
}

/// <summary>
/// While a scene or prefab is built, each content file's full path and stamp are looked up once: a farm names the same
/// meshes, materials and prefabs thousands of times, and asking the file system each time was a good part of a load.
/// Outside a build, and on other threads, every look-up asks the file system.
/// </summary>
internal static class ContentStamps
{
    private sealed record Seen(string Full, FileStamp Stamp);

    private static readonly Dictionary<string, Seen> _seen = new(StringComparer.Ordinal);
    private static int _depth, _thread;

    /// <summary>Look-ups on this thread are kept until the returned scope (and any around it) ends.</summary>
    public static Scope Building()
    {
        if (_depth++ == 0) _thread = Environment.CurrentManagedThreadId;
        return default;
    }

    public readonly struct Scope : IDisposable
    {
        public void Dispose()
        {
            if (--_depth == 0) _seen.Clear();
        }
    }

    /// <summary>The full path and stamp of a content-relative path; an <see cref="ArgumentException"/> for a path outside the content folder.</summary>
    public static (string Full, FileStamp Stamp) Of(string path)
    {
        bool keep = _depth > 0 && Environment.CurrentManagedThreadId == _thread;
        if (keep && _seen.TryGetValue(path, out var known)) return (known.Full, known.Stamp);
        var full = ContentPaths.Full(path);
        var stamp = FileStamp.Of(full);
        if (keep) _seen[path] = new Seen(full, stamp);
        return (full, stamp);
    }
}
