// Reads and writes the save file in the data folder.
using Tillwick.Engine.Content;
using Tillwick.Engine.Diagnostics;
using Tillwick.Engine.Serialization;
using Tillwick.Engine.Storage;

namespace Tillwick.Game;

/// <summary>
/// The save file "Quillmoth.Data". Saving never leaves a half-written file: the record goes to a temporary file that
/// replaces the old one only when complete, and the previous good file is kept as "Quillmoth.Data.bak". A file that
/// does not read as a record (damaged, or a graph of another class) is kept aside as a recovery copy
/// ("Quillmoth.Data.corrupt", newest three kept) and replaced by the backup when that reads, else by the default
/// record. A file that cannot be opened, or a reader that cannot run, is not damage: the file is left alone.
/// </summary>
public static class SaveLoadData
{
    public const string fileName = "Quillmoth.Data";

    public static string FilePath => DataFolder.Combine(fileName);
    public static string BackupPath => FilePath + ".bak";
    public static string CorruptPath => FilePath + ".corrupt";

    public static bool FileCheck() => File.Exists(FilePath);

    // The save file as this game last wrote it (path and stamp): a good record, so a save need not read it back first.
    private static (string Path, FileStamp Stamp)? _lastWritten;

    /// <summary>Writes <paramref name="data"/> over the save file. A failed write is logged and leaves the old file.</summary>
    public static void SaveData(GameData? data) => TrySave(data);

    /// <summary>Like <see cref="SaveData"/>; tells whether the file now holds <paramref name="data"/>.</summary>
    internal static bool TrySave(GameData? data, Func<Stream, Stream>? wrap = null)
    {
        if (data is null)
        {
            Log.Warning("No save data to write");
            return false;
        }
        try
        {
            // Only a file that reads as a record is worth keeping as the backup. The file this game wrote last and
            // that nobody has touched since is one; anything else is read first.
            var path = FilePath;
            bool known = _lastWritten is { } last && last.Path == path && last.Stamp == FileStamp.Of(path) && last.Stamp != default;
            string? backup = known || Read(path, out _, out _) == GameDataCodec.Outcome.Record ? BackupPath : null;
            _lastWritten = null;
            AtomicFile.Write(path, s => GameDataCodec.Write(s, data), backup, wrap);
            _lastWritten = (path, FileStamp.Of(path));
            DataWrites.Succeeded(path);
            return true;
        }
        catch (Exception e) when (DataWrites.IsWriteFailure(e))
        {
            DataWrites.Failed(FilePath, DataFileKind.Progress, e);
            return false;
        }
    }

    /// <summary>
    /// The record in the save file; none when there is no file ("No File Found" in the error log) or it cannot be
    /// opened. A file that does not read as a <see cref="GameData"/> (damaged, or rooted at another class) is set aside
    /// and the backup, or else the default record, takes its place.
    /// </summary>
    public static GameData? LoadData()
    {
        if (!FileCheck())
        {
            Log.Error("No File Found");
            return null;
        }
        switch (Read(FilePath, out var data, out var error))
        {
            case GameDataCodec.Outcome.Record: return data;
            case GameDataCodec.Outcome.NotGameData: error = "its root object is not a GameData"; break;
            case GameDataCodec.Outcome.Unavailable:
                // Not damage: the file is left alone for a later try.
                Log.Error($"Could not open {fileName}: {error}");
                return null;
        }
        return Recover(error);
    }

    private static GameData Recover(string? error)
    {
        var kept = RecoveryCopies.Save(FilePath);
        Log.Error($"{fileName} could not be read ({error}); " + (kept is null ? "it could not be kept aside" : $"kept as {Path.GetFileName(kept)}"));
        if (Read(BackupPath, out var backup, out _) == GameDataCodec.Outcome.Record && backup is not null)
        {
            Log.Warning($"Loaded {fileName} from its backup");
            RestoreMainFile(backup);
            return backup;
        }
        Log.Warning($"{fileName} starts again from the default record");
        var fresh = new GameData();
        RestoreMainFile(fresh);
        return fresh;
    }

    // The damaged file is replaced without touching the backup, which is older and good (or no use either way).
    private static void RestoreMainFile(GameData data)
    {
        DataWrites.Write(FilePath, DataFileKind.Progress, s => GameDataCodec.Write(s, data));
    }

    private static GameDataCodec.Outcome Read(string path, out GameData? data, out string? error)
    {
        data = null;
        error = null;
        if (!File.Exists(path))
        {
            error = "no file";
            return GameDataCodec.Outcome.Unreadable;
        }
        byte[] bytes;
        try { bytes = NrbfReader.ReadFile(path); }
        catch (NrbfFormatException e)
        {
            error = e.Message;
            return GameDataCodec.Outcome.Unreadable;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return GameDataCodec.Outcome.Unavailable;
        }
        try { return GameDataCodec.Decode(bytes, out data, out error); }
        catch (Exception e) when (NrbfReader.IsEnvironmentFailure(e))
        {
            // The reader itself could not run (a missing or broken library): the file may well be good.
            error = e.Message;
            return GameDataCodec.Outcome.Unavailable;
        }
    }
}
