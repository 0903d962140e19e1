// Parsed YAML content files (prefabs and assets), each parsed once while its file is unchanged, ahead of need on worker threads.
using YamlDotNet.RepresentationModel;

namespace Tillwick.Engine.Content;

/// <summary>
/// A load starts parsing the files its scene names (prefabs and YAML assets, then what those name) on worker threads
/// and goes on building at once; a file a worker is still parsing when the build reaches it is waited for, and one no
/// worker has started yet is parsed by the build itself. Only parsing happens off the main thread: nothing is built
/// there, and a file that does not parse is parsed again by its reader, which reports the error.
/// </summary>
internal static class ParsedFiles
{
    private sealed class Entry(FileStamp stamp)
    {
        public readonly FileStamp Stamp = stamp;
        public YamlNode? Node;
        public int State; // Waiting, Parsing, Done (Node null: it did not parse)
        public readonly ManualResetEventSlim Finished = new(false);
    }

    private const int Waiting = 0, Parsing = 1, Done = 2;
    private static readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private static readonly object _gate = new();

    public static void Clear() { lock (_gate) _entries.Clear(); }

    /// <summary>
    /// The tree of the file at <paramref name="path"/> (content-relative; <paramref name="full"/> on disk, <paramref name="stamp"/> now).
    /// <paramref name="keep"/> keeps it for later reads (prefabs); otherwise the reader keeps what it makes of it (assets).
    /// </summary>
    public static YamlNode Read(string path, string full, FileStamp stamp, bool keep)
    {
        Entry? entry;
        bool wait = false;
        lock (_gate)
        {
            if (_entries.TryGetValue(path, out entry) && entry.Stamp == stamp && stamp != default)
            {
                if (entry.State == Done && entry.Node is { } node)
                {
                    if (!keep) _entries.Remove(path);
                    return node;
                }
                if (entry.State == Parsing) wait = true;
                else if (entry.State == Waiting) entry.State = Parsing; // this thread parses it
                else { entry = null; _entries.Remove(path); }            // failed ahead: parse again for the error
            }
            else entry = null;
            if (entry is null)
            {
                entry = new Entry(stamp) { State = Parsing };
                if (stamp != default) _entries[path] = entry;
            }
        }
        if (wait)
        {
            entry.Finished.Wait();
            lock (_gate)
            {
                if (entry.Node is { } node)
                {
                    if (!keep && _entries.TryGetValue(path, out var e) && e == entry) _entries.Remove(path);
                    return node;
                }
            }
            return YamlText.ReadFile(full, path); // it did not parse: this throws the error
        }
        return Parse(path, full, entry, keep);
    }

    private static YamlNode Parse(string path, string full, Entry entry, bool keep)
    {
        YamlNode? node = null;
        try
        {
            node = YamlText.ReadFile(full, path);
            return node;
        }
        finally
        {
            lock (_gate)
            {
                entry.Node = node;
                entry.State = Done;
                if ((node is null || !keep) && _entries.TryGetValue(path, out var e) && e == entry) _entries.Remove(path);
            }
            entry.Finished.Set();
        }
    }

    /// <summary>Starts parsing what <paramref name="root"/> names on worker threads; does not wait.</summary>
    public static void Prefetch(YamlNode root)
    {
        var paths = new List<string>();
        CollectPaths(root, paths, 0);
        foreach (var p in paths) Schedule(p);
    }

    /// <summary>Starts parsing one file (and what it names) on a worker thread; does not wait.</summary>
    public static void ReadAhead(string path) => Schedule(path);

    private static void Schedule(string path)
    {
        string full;
        try { full = ContentPaths.Full(path); }
        catch (ArgumentException) { return; }
        var stamp = FileStamp.Of(full);
        if (stamp == default || AssetDatabase.IsLoaded(path, stamp)) return;
        Entry entry;
        lock (_gate)
        {
            if (_entries.TryGetValue(path, out var known) && known.Stamp == stamp) return;
            entry = new Entry(stamp);
            _entries[path] = entry;
        }
        PoolWork.AnyQueued = true;
        ThreadPool.UnsafeQueueUserWorkItem(_ => ParseAhead(path, full, entry), null);
    }

    private static void ParseAhead(string path, string full, Entry entry)
    {
        lock (_gate)
        {
            if (entry.State != Waiting) return;
            entry.State = Parsing;
        }
        YamlNode? node = null;
        try { node = YamlText.ReadFile(full, path); }
        catch (ContentException) { } // its reader parses it again and reports it
        catch (Exception e) when (e is not OutOfMemoryException) { }
        finally
        {
            lock (_gate)
            {
                entry.Node = node;
                entry.State = Done;
            }
            entry.Finished.Set();
        }
        if (node is null) return;
        var paths = new List<string>();
        CollectPaths(node, paths, 0);
        foreach (var p in paths) Schedule(p);
    }

    /// <summary>Every value that names a prefab or a YAML file of the content folder (scenes are loaded by name, settings by their readers).</summary>
    private static void CollectPaths(YamlNode node, List<string> into, int depth)
    {
        if (depth > YamlText.MaxDepth) return;
        switch (node)
        {
            case YamlScalarNode { Value: { Length: > 5 and < 260 } v }
                when v.EndsWith(".yaml", StringComparison.Ordinal) && !v.StartsWith("scenes/", StringComparison.Ordinal) &&
                     !v.StartsWith("settings/", StringComparison.Ordinal) && !v.Contains(' '):
                into.Add(v);
                break;
            case YamlMappingNode map:
                foreach (var kv in map.Children) CollectPaths(kv.Value, into, depth + 1);
                break;
            case YamlSequenceNode seq:
                foreach (var child in seq.Children) CollectPaths(child, into, depth + 1);
                break;
        }
    }
}
