// The persistent preference store: integer values by key, 0 when never written, kept in one JSON file.
using System.Text.Json;
using Tillwick.Engine.Diagnostics;

namespace Tillwick.Engine.Storage;

/// <summary>
/// Keys are read from "prefs.json" in the data folder on first use. Writes are kept in memory and written atomically
/// at the end of a frame in which a key changed, and by <see cref="Flush"/> (on exit). Each write first keeps the
/// previous good file as "prefs.json.bak". A file that does not parse is kept aside as a recovery copy
/// ("prefs.json.corrupt", newest three) and the backup takes its place, else the store starts empty. A file that
/// cannot be opened (not damage) is left alone: the run starts empty and does not write over it. A failing write is
/// told once and tried again after a back-off, never every frame.
/// </summary>
public static class Preferences
{
    public const string FileName = "prefs.json";
    public const string BackupName = FileName + ".bak";

    /// <summary>Largest file read; the store holds a handful of keys.</summary>
    public const int MaxBytes = 1024 * 1024;

    private static readonly JsonSerializerOptions ReadOptions = new() { MaxDepth = 4 };
    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };
    private static (string Path, Content.FileStamp Stamp)? _lastWritten;
    private static Dictionary<string, int>? _values;
    private static bool _dirty, _blocked;
    private static readonly RetrySchedule _retry = new();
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

    /// <summary>Writes the file now if anything changed since the last write, whatever the back-off says (exit).</summary>
    public static void Flush()
    {
        if (!_dirty || _values is null || _blocked) return;
        var path = DataFolder.Combine(FileName);
        var json = JsonSerializer.Serialize(new SortedDictionary<string, int>(_values, StringComparer.Ordinal), WriteOptions);
        // Only a file that reads is worth keeping as the backup; the one this game wrote last, untouched since, does.
        bool known = _lastWritten is { } last && last.Path == path && last.Stamp != default && last.Stamp == Content.FileStamp.Of(path);
        string? backup = File.Exists(path) && (known || TryRead(path, out _, out _) == ReadOutcome.Read) ? DataFolder.Combine(BackupName) : null;
        _lastWritten = null;
        if (DataWrites.WriteAllText(path, DataFileKind.Progress, json, backup))
        {
            _lastWritten = (path, Content.FileStamp.Of(path));
            _dirty = false;
            _retry.Succeeded();
        }
        else _retry.Failed();
    }

    /// <summary>The end-of-frame write: only when a key changed and no back-off is running.</summary>
    internal static void FlushIfChanged() { if (_dirty && !_blocked && _retry.Due) Flush(); }

    /// <summary>Forgets the in-memory keys so the next read comes from the file (tests, a new data folder).</summary>
    public static void Reload()
    {
        lock (_gate)
        {
            _values = null;
            _dirty = false;
            _blocked = false;
            _retry.Succeeded();
        }
    }

    private enum ReadOutcome { Read, Damaged, Unavailable }

    private static ReadOutcome TryRead(string path, out Dictionary<string, int>? values, out string error)
    {
        values = null;
        error = "";
        string text;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (fs.Length > MaxBytes) { error = $"it is {fs.Length} bytes, more than {MaxBytes}"; return ReadOutcome.Damaged; }
            using var reader = new StreamReader(fs);
            text = reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return ReadOutcome.Unavailable;
        }
        return TryParse(text, out values, out error) ? ReadOutcome.Read : ReadOutcome.Damaged;
    }

    /// <summary>Reads the keys from the file's text; false with a reason when the text is not an object of integers.</summary>
    internal static bool TryParse(string text, out Dictionary<string, int>? values, out string error)
    {
        values = null;
        error = "";
        try
        {
            values = JsonSerializer.Deserialize<Dictionary<string, int>>(text, ReadOptions) ?? throw new JsonException("the file holds null");
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            error = e.Message;
            return false;
        }
    }

    private static Dictionary<string, int> ReadFile()
    {
        var path = DataFolder.Combine(FileName);
        var empty = new Dictionary<string, int>(StringComparer.Ordinal);
        if (!File.Exists(path)) return empty;
        switch (TryRead(path, out var values, out var error))
        {
            case ReadOutcome.Read:
                return new Dictionary<string, int>(values!, StringComparer.Ordinal);
            case ReadOutcome.Unavailable:
                // Not the file's fault: writing over it would lose the progress it still holds.
                _blocked = true;
                Log.Error($"Preferences file '{path}' could not be opened ({LogText.Value(error)}); this run starts with no keys and saves none.");
                DataWrites.Show("Progress can't be saved: the preferences file can't be opened.");
                return empty;
        }
        var kept = RecoveryCopies.Save(path);
        var keptText = kept is null ? "it could not be kept aside" : $"it is kept as {Path.GetFileName(kept)}";
        var backupPath = DataFolder.Combine(BackupName);
        if (File.Exists(backupPath) && TryRead(backupPath, out var backup, out _) == ReadOutcome.Read)
        {
            Log.Warning($"Preferences file '{path}' could not be read ({LogText.Value(error)}); {keptText}, and the keys come from {BackupName}.");
            try { AtomicFile.Copy(backupPath, path); }
            catch (Exception e) when (DataWrites.IsWriteFailure(e)) { DataWrites.Failed(path, DataFileKind.Progress, e); }
            return new Dictionary<string, int>(backup!, StringComparer.Ordinal);
        }
        Log.Warning($"Preferences file '{path}' could not be read ({LogText.Value(error)}); {keptText}, and the store starts with no keys.");
        return empty;
    }
}
