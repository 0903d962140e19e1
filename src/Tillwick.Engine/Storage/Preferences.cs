// The persistent preference store: integer values by key, 0 when never written, kept in one JSON file.
using System.Text.Json;
using Tillwick.Engine.Diagnostics;

namespace Tillwick.Engine.Storage;

/// <summary>
/// Keys are read from "prefs.json" in the data folder on first use. Writes are kept in memory and written atomically
/// at the end of a frame in which a key changed, and by <see cref="Flush"/> (on exit). A file that cannot be read is
/// kept beside as "prefs.json.corrupt" and the store starts empty.
/// </summary>
public static class Preferences
{
    public const string FileName = "prefs.json";
    private static Dictionary<string, int>? _values;
    private static bool _dirty;
    private static readonly object _gate = new();

    private static Dictionary<string, int> Values
    {
        get
        {
            if (_values is null) lock (_gate) _values ??= ReadFile();
            return _values;
        }
    }

    public static int Get(string key, int fallback = 0) => Values.TryGetValue(key, out var v) ? v : fallback;

    public static bool Has(string key) => Values.ContainsKey(key);

    public static void Set(string key, int value)
    {
        var values = Values;
        if (values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        _dirty = true;
    }

    public static void Delete(string key) { if (Values.Remove(key)) _dirty = true; }

    public static void DeleteAll() { Values.Clear(); _dirty = true; }

    public static IReadOnlyDictionary<string, int> All => Values;

    /// <summary>Writes the file now if anything changed since the last write.</summary>
    public static void Flush()
    {
        if (!_dirty || _values is null) return;
        try
        {
            var json = JsonSerializer.Serialize(new SortedDictionary<string, int>(_values, StringComparer.Ordinal), new JsonSerializerOptions { WriteIndented = true });
            AtomicFile.WriteAllText(DataFolder.Combine(FileName), json);
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be written: {e.Message}");
        }
    }

    internal static void FlushIfChanged() { if (_dirty) Flush(); }

    /// <summary>Forgets the in-memory keys so the next read comes from the file (tests, a new data folder).</summary>
    public static void Reload() { lock (_gate) { _values = null; _dirty = false; } }

    private static Dictionary<string, int> ReadFile()
    {
        var path = DataFolder.Combine(FileName);
        if (!File.Exists(path)) return new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            var text = File.ReadAllText(path);
            var values = JsonSerializer.Deserialize<Dictionary<string, int>>(text) ?? throw new JsonException("empty");
            return new Dictionary<string, int>(values, StringComparer.Ordinal);
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            Log.Warning($"Preferences file '{path}' could not be read ({e.Message}); starting with no keys. The file is kept as {FileName}.corrupt.");
            try { File.Copy(path, path + ".corrupt", overwrite: true); } catch (IOException) { }
            return new Dictionary<string, int>(StringComparer.Ordinal);
        }
    }
}
