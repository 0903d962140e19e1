// Whole-file writes that a crash can never leave half-written.
using System.Runtime.InteropServices;

namespace Tillwick.Engine.Storage;

public static partial class AtomicFile
{
    /// <summary>
    /// Writes through <paramref name="write"/> into a temporary file beside <paramref name="path"/>, flushes it to disk
    /// and renames it over the target, so the target is always either the old file or the new one, never a part.
    /// When <paramref name="backupPath"/> is given and the target exists, the old file is first copied there (also through
    /// a temporary file and a rename) so the backup is always a whole copy. A failure at any point leaves the target as it
    /// was and removes the temporary files. <paramref name="wrap"/> wraps each stream written (tests use it to fail writes).
    /// </summary>
    public static void Write(string path, Action<Stream> write, string? backupPath = null, Func<Stream, Stream>? wrap = null)
    {
        ArgumentNullException.ThrowIfNull(write);
        var full = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        var tmp = full + ".tmp";
        try
        {
            WriteFlushed(tmp, write, wrap);
            if (backupPath is not null && File.Exists(full))
            {
                var backup = System.IO.Path.GetFullPath(backupPath);
                // A backup beside the file is covered by the one folder sync below.
                bool sameFolder = string.Equals(System.IO.Path.GetDirectoryName(backup), System.IO.Path.GetDirectoryName(full), StringComparison.Ordinal);
                Copy(full, backup, wrap, syncFolder: !sameFolder);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
        SyncFolder(System.IO.Path.GetDirectoryName(full)!);
    }

    /// <summary>Replaces <paramref name="destination"/> with a whole copy of <paramref name="source"/>, atomically.</summary>
    public static void Copy(string source, string destination, Func<Stream, Stream>? wrap = null) => Copy(source, destination, wrap, syncFolder: true);

    private static void Copy(string source, string destination, Func<Stream, Stream>? wrap, bool syncFolder)
    {
        var tmp = destination + ".tmp";
        try
        {
            using (var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read))
                WriteFlushed(tmp, s => input.CopyTo(s), wrap);
            File.Move(tmp, destination, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
        if (syncFolder) SyncFolder(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(destination))!);
    }

    /// <summary>
    /// Flushes a folder's entries to disk, so a rename into it survives a power loss (the file's own flush does not
    /// cover its name). Unix only; elsewhere the rename is already durable or cannot be synced. Failures are ignored:
    /// some file systems do not sync folders.
    /// </summary>
    public static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = open(folder, 0 /* O_RDONLY */);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc")]
    private static partial int fsync(int fd);

    [LibraryImport("libc")]
    private static partial int close(int fd);

    public static void WriteAllText(string path, string text) =>
        Write(path, s => { using var w = new StreamWriter(s, leaveOpen: true); w.Write(text); });

    private static void WriteFlushed(string tmp, Action<Stream> write, Func<Stream, Stream>? wrap)
    {
        using var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None);
        wrap ??= DataWrites.StreamFilter;
        var target = wrap is null ? fs : wrap(fs);
        write(target);
        target.Flush();
        fs.Flush(flushToDisk: true);
    }

    private static void TryDelete(string file)
    {
        try { if (File.Exists(file)) File.Delete(file); } catch { /* best effort */ }
    }
}
