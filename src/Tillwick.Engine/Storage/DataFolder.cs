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
