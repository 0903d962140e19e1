// Where the game keeps its files: preferences, the save file, screenshots, the log.
namespace Tillwick.Engine.Storage;

public static class DataFolder
{
    private static string? _path;

    /// <summary>
    /// The persistent data folder: an explicit override, else $TILLWICK_DATA_DIR, else the platform's per-user folder.
    /// Created on first use.
    /// </summary>
    public static string Path
    {
        get
        {
            if (_path is null)
            {
                _path = ResolveDefault();
                Directory.CreateDirectory(_path);
            }
            return _path;
        }
    }

    /// <summary>Points the data folder somewhere else (the command line's --data-dir, tests). Null returns to the default.</summary>
    public static void Override(string? path)
    {
        _path = path is null ? null : System.IO.Path.GetFullPath(path);
        if (_path is not null) Directory.CreateDirectory(_path);
    }

    public static string Combine(string fileName) => System.IO.Path.Combine(Path, fileName);

    /// <summary>
    /// Makes <paramref name="path"/> (or the default folder when null) the data folder if it is a folder or can be made
    /// one. Otherwise <paramref name="problem"/> is one sentence for the player and nothing changes. A folder that
    /// exists but is read-only is usable: the game runs and tells the player that progress is not saved.
    /// </summary>
    public static bool TryUse(string? path, out string problem)
    {
        problem = "";
        string full;
        try { full = path is null ? ResolveDefault() : System.IO.Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            problem = $"the data folder '{Diagnostics.LogText.Value(path)}' is not a usable path ({e.Message.TrimEnd('.')}).";
            return false;
        }
        if (File.Exists(full))
        {
            problem = $"the data folder '{full}' is a file, not a folder.";
            return false;
        }
        try { Directory.CreateDirectory(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = $"the data folder '{full}' cannot be created ({e.Message.TrimEnd('.')}).";
            return false;
        }
        _path = full;
        return true;
    }

    /// <summary>
    /// Removes the temporary files that an interrupted write left in the data folder ("*.tmp": whole writes go to one
    /// first and are renamed over the real file, so a leftover one is never needed). Returns how many were removed.
    /// </summary>
    public static int CleanStaleTemporaries()
    {
        int removed = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(Path, "*.tmp", SearchOption.TopDirectoryOnly))
            {
                try { File.Delete(file); removed++; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (removed > 0) Diagnostics.Log.Info($"Removed {removed} unfinished temporary file(s) from the data folder.");
        return removed;
    }

    private static string ResolveDefault()
    {
        var env = Environment.GetEnvironmentVariable("TILLWICK_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return System.IO.Path.GetFullPath(env);
        if (OperatingSystem.IsWindows())
            return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Tillwick");
        if (OperatingSystem.IsMacOS())
            return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", "Tillwick");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(xdg))
            xdg = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(xdg, "tillwick");
    }
}
