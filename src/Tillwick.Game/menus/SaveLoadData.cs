// Reads and writes the save file in the data folder.
using Tillwick.Engine.Diagnostics;
using Tillwick.Engine.Serialization;
using Tillwick.Engine.Storage;

namespace Tillwick.Game;

/// <summary>
/// The save file "Quillmoth.Data". Saving never leaves a half-written file: the record goes to a temporary file that
/// replaces the old one only when complete, and the previous good file is kept as "Quillmoth.Data.bak". A file that
/// exists but cannot be read is kept aside as "Quillmoth.Data.corrupt" (then ".corrupt.1", ".corrupt.2", ...) and
/// replaced by the backup when that reads, else by the default record.
/// </summary>
public static class SaveLoadData
{
    public const string fileName = "Quillmoth.Data";

    public static string FilePath => DataFolder.Combine(fileName);
    public static string BackupPath => FilePath + ".bak";
    public static string CorruptPath => FilePath + ".corrupt";

    public static bool FileCheck() => File.Exists(FilePath);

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
            // Only a file that reads as a record is worth keeping as the backup.
            string? backup = Read(FilePath, out _, out _) == GameDataCodec.Outcome.Record ? BackupPath : null;
            AtomicFile.Write(FilePath, s => GameDataCodec.Write(s, data), backup, wrap);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write {fileName}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The record in the save file; none when there is no file ("No File Found" in the error log) or its root is not a
    /// <see cref="GameData"/>. A damaged file is set aside and the backup, or else the default record, takes its place.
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
            case GameDataCodec.Outcome.NotGameData: return null;
            case GameDataCodec.Outcome.Unavailable:
                // Not damage: the file is left alone for a later try.
                Log.Error($"Could not open {fileName}: {error}");
                return null;
        }
        return Recover(error);
    }

    private static GameData Recover(string? error)
    {
        var kept = KeepCorruptCopy();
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
        try { AtomicFile.Write(FilePath, s => GameDataCodec.Write(s, data)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write {fileName}: {e.Message}");
        }
    }

    private static string? KeepCorruptCopy()
    {
        for (int n = 0; n < 10_000; n++)
        {
            var target = n == 0 ? CorruptPath : $"{CorruptPath}.{n}";
            if (File.Exists(target)) continue;
            try
            {
                File.Copy(FilePath, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target)) { /* taken meanwhile: try the next name */ }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }
        return null;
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
        return GameDataCodec.Decode(bytes, out data, out error);
    }
}
