// The persistent preference store: integer values by key, 0 when never written, kept in one JSON file.
using System.Buffers;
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
/// <para>
/// The end-of-frame write goes to the disk on a writer thread of its own, so a frame never waits for the disk: the
/// frame writes the keys' text into a kept buffer and hands it over, and the outcome is taken (and told, on a
/// failure) at the end of a later frame. One write is out at a time; keys changed meanwhile go in the next one.
/// <see cref="Flush"/>, <see cref="Reload"/> and the process's exit wait for a write that is out, so no change is
/// lost and the file is never read while it is being replaced.
/// </para>
/// </summary>
public static class Preferences
{
    public const string FileName = "prefs.json";
    public const string BackupName = FileName + ".bak";

    /// <summary>Largest file read; the store holds a handful of keys.</summary>
    public const int MaxBytes = 1024 * 1024;

    // The file is read with the JSON reader directly, keeping to what the general serializer accepted: that one
    // builds its converters by reflection on first use, which cost a fresh run 30-45 ms.
    private static readonly JsonReaderOptions ReadOptions = new() { MaxDepth = 4 };
    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static Dictionary<string, int>? _values;
    private static bool _dirty, _blocked;
    private static readonly RetrySchedule _retry = new();
    private static readonly object _gate = new();

    private static Dictionary<string, int> Values
    {
        get
        {
            if (_values is null) lock (_gate) { if (_values is null) { _values = ReadFile(); Text.Warmed(); } }
            return _values;
        }
    }

    /// <summary>
    /// Starts the one-off warm-up of the writing (see <see cref="Text.Warm"/>) on the thread pool, so that the first use
    /// of the store does not run it on the main thread; a scene load that hands work to the pool calls it. The store's first read takes it over
    /// (runs it, or waits for the worker that has begun it) before any write.
    /// </summary>
    public static void PrepareWriting() => Text.Prepare();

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

    /// <summary>
    /// Writes the file now if anything changed since the last write, whatever the back-off says, and returns once it is
    /// on the disk or has failed (exit; a write that is already out is waited for first).
    /// </summary>
    public static void Flush()
    {
        WaitForWrite();
        if (!_dirty || _values is null || _blocked) return;
        HandOver();
        WaitForWrite();
    }

    /// <summary>The end-of-frame write: only when a key changed, no back-off is running and no write is out.</summary>
    internal static void FlushIfChanged()
    {
        if (Writer.IsOut) TakeOutcome(wait: false);
        if (_dirty && !_blocked && !Writer.IsOut && _retry.Due) HandOver();
    }

    /// <summary>
    /// Waits until a write handed to the writer thread has ended and tells its outcome (a failure is logged, shown and
    /// tried again after the back-off). Hosts call it where they read the file or must know the write has ended.
    /// </summary>
    public static void WaitForWrite()
    {
        if (Writer.IsOut) TakeOutcome(wait: true);
    }

    /// <summary>Forgets the in-memory keys so the next read comes from the file (tests, a new data folder).</summary>
    public static void Reload()
    {
        WaitForWrite();
        lock (_gate)
        {
            _values = null;
            _dirty = false;
            _blocked = false;
            _retry.Succeeded();
        }
    }

    private static void HandOver()
    {
        var folder = DataFolder.Path;
        if (!ReferenceEquals(folder, _pathsFolder))
        {
            _path = System.IO.Path.Combine(folder, FileName);
            _backupPath = System.IO.Path.Combine(folder, BackupName);
            _pathsFolder = folder;
        }
        Writer.Start(_path!, _backupPath!, Text.Write(_values!));
        _dirty = false;
    }

    private static string? _pathsFolder, _path, _backupPath;

    private static void TakeOutcome(bool wait)
    {
        if (!Writer.TryTakeOutcome(wait, out var path, out var error)) return;
        if (error is null)
        {
            DataWrites.Succeeded(path);
            _retry.Succeeded();
            return;
        }
        _dirty = true; // the keys are still to be written
        if (!DataWrites.IsWriteFailure(error)) Log.Error($"Writing {FileName} failed: {error}");
        DataWrites.Failed(path, DataFileKind.Progress, error);
        _retry.Failed();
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

    /// <summary>
    /// Reads the keys from the file's text; false with a reason when the text is not one object whose values are
    /// whole numbers that fit an int (no comments, no trailing commas, nothing after it; a key given twice keeps its last value).
    /// </summary>
    internal static bool TryParse(string text, out Dictionary<string, int>? values, out string error)
    {
        values = null;
        error = "";
        try
        {
            var reader = new Utf8JsonReader(StrictUtf8.GetBytes(text), ReadOptions);
            if (!reader.Read()) throw new JsonException("the file holds no JSON");
            if (reader.TokenType == JsonTokenType.Null)
            {
                reader.Read(); // anything after it is its own error
                throw new JsonException("the file holds null");
            }
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"the file holds {reader.TokenType} where an object of keys belongs");
            var read = new Dictionary<string, int>();
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = reader.GetString()!;
                reader.Read();
                if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int value))
                    throw new JsonException($"the value of '{key}' is not a whole number that fits an int ({reader.TokenType})");
                read[key] = value;
            }
            if (reader.TokenType != JsonTokenType.EndObject) throw new JsonException("the object of keys does not end");
            reader.Read(); // throws on anything after the object
            values = read;
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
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

    /// <summary>The file's text (keys in ordinal order, indented as before), written into kept buffers.</summary>
    private static class Text
    {
        private static readonly ArrayBufferWriter<byte> _bytes = new(1024);
        private static readonly Utf8JsonWriter _json = new(_bytes, new JsonWriterOptions { Indented = true });
        private static string[] _keys = new string[16];
        private static readonly Comparison<string> Ordinal = string.CompareOrdinal;

        public static ReadOnlySpan<byte> Write(Dictionary<string, int> values)
        {
            if (_keys.Length < values.Count) _keys = new string[Math.Max(values.Count, _keys.Length * 2)];
            int n = 0;
            foreach (var key in values.Keys) _keys[n++] = key;
            var keys = _keys.AsSpan(0, n);
            keys.Sort(Ordinal);
            _bytes.ResetWrittenCount();
            _json.Reset(_bytes);
            _json.WriteStartObject();
            foreach (var key in keys) _json.WriteNumber(key, values[key]);
            _json.WriteEndObject();
            _json.Flush();
            keys.Clear();
            return _bytes.WrittenSpan;
        }

        // A reference type, so that the pool work's shared code (compiled ahead of time) runs it.
        private static Content.PoolWork<object?>? _warm;
        private static readonly object _warmGate = new();

        /// <summary>Runs the writing once before the store is first used, so that its first use in play makes nothing.</summary>
        private static object? Warm()
        {
            Write(new Dictionary<string, int>(StringComparer.Ordinal) { ["b"] = 1, ["a"] = 2 });
            Writer.Prepare();
            return null;
        }

        /// <summary>Hands the warm-up to the thread pool once (nothing when it was handed over or done already).</summary>
        public static void Prepare()
        {
            lock (_warmGate) if (!_warmed) _warm ??= new Content.PoolWork<object?>(Warm);
        }

        private static bool _warmed;

        /// <summary>
        /// Where the store is first read: the warm-up is done before any write, here when it was not handed to the pool
        /// (no pool started for it), else by the worker that began it (waited for) or here when none has.
        /// </summary>
        public static void Warmed()
        {
            Content.PoolWork<object?>? warm;
            lock (_warmGate)
            {
                if (_warmed) return;
                _warmed = true;
                warm = _warm;
                if (warm is null) { Warm(); return; }
            }
            try { _ = warm.Result; }
            catch (AggregateException e) when (e.InnerException is not null) { System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException); }
        }
    }

    /// <summary>The writer thread: one write out at a time, its bytes in a kept buffer, its outcome kept for the frame.</summary>
    private static class Writer
    {
        private static readonly object _lock = new();
        private static Thread? _thread;
        private static byte[] _content = new byte[1024];
        private static int _length;
        private static string _path = "", _backupPath = "";
        private static bool _queued, _ended;
        private static Exception? _error;
        // Kept by the writer thread only: the stamp of the file it wrote last, which is known to read.
        private static (string Path, Content.FileStamp Stamp)? _lastWritten;

        /// <summary>A write was handed over and its outcome not yet taken (main thread).</summary>
        public static bool IsOut { get; private set; }

        public static void Prepare()
        {
            lock (_lock)
            {
                if (_thread is not null) return;
                _thread = new Thread(Run) { IsBackground = true, Name = "Preferences writer" };
                _thread.Start();
                // A write that is out when the process ends is finished first (an exit that skipped the flush).
                AppDomain.CurrentDomain.ProcessExit += (_, _) => { lock (_lock) { if (_queued) Monitor.Wait(_lock, TimeSpan.FromSeconds(10)); } };
            }
        }

        public static void Start(string path, string backupPath, ReadOnlySpan<byte> content)
        {
            Prepare();
            lock (_lock)
            {
                if (_content.Length < content.Length) _content = new byte[Math.Max(content.Length, _content.Length * 2)];
                content.CopyTo(_content);
                _length = content.Length;
                _path = path;
                _backupPath = backupPath;
                _ended = false;
                _error = null;
                _queued = true;
                IsOut = true;
                Monitor.PulseAll(_lock);
            }
        }

        public static bool TryTakeOutcome(bool wait, out string path, out Exception? error)
        {
            lock (_lock)
            {
                if (wait) while (!_ended) Monitor.Wait(_lock);
                path = _path;
                error = _error;
                if (!_ended) return false;
                _ended = false;
                _error = null;
                IsOut = false;
                return true;
            }
        }

        private static void Run()
        {
            while (true)
            {
                string path, backupPath;
                lock (_lock)
                {
                    while (!_queued) Monitor.Wait(_lock);
                    path = _path;
                    backupPath = _backupPath;
                }
                Exception? error = null;
                try { Write(path, backupPath); }
                catch (Exception e) { error = e; }
                lock (_lock)
                {
                    _queued = false;
                    _error = error;
                    _ended = true;
                    Monitor.PulseAll(_lock);
                }
            }
        }

        private static void Write(string path, string backupPath)
        {
            // Only a file that reads is worth keeping as the backup; the one written here last, untouched since, does.
            bool known = _lastWritten is { } last && last.Path == path && last.Stamp != default && last.Stamp == Content.FileStamp.Of(path);
            string? backup = File.Exists(path) && (known || TryRead(path, out _, out _) == ReadOutcome.Read) ? backupPath : null;
            _lastWritten = null;
            // The buffer is not handed over again while this write is out, so it is read here without the lock.
            AtomicFile.Write(path, s => s.Write(_content, 0, _length), backup);
            _lastWritten = (path, Content.FileStamp.Of(path));
        }
    }
}
