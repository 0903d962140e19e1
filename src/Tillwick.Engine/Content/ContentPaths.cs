// Where the content folder is.
namespace Tillwick.Engine.Content;

public static class ContentPaths
{
    private static string? _root;

    /// <summary>
    /// The content folder: $TILLWICK_CONTENT_DIR, else a "content" folder beside the executable, else the first
    /// "content" folder found walking up from the executable (a source checkout), else from the working directory.
    /// </summary>
    public static string Root
    {
        get => _root ??= Resolve();
        set => _root = Path.GetFullPath(value);
    }

    /// <summary>Forgets a folder set in code; the next read resolves the default again.</summary>
    public static void Reset() => _root = null;

    private static string Resolve()
    {
        var env = Environment.GetEnvironmentVariable("TILLWICK_CONTENT_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "scenes")) || Directory.Exists(Path.Combine(candidate, "settings"))) return candidate;
            }
        }
        return Path.Combine(Directory.GetCurrentDirectory(), "content");
    }

    /// <summary>The full path of a content-relative path ("scenes/gameplay.yaml"). Refuses paths that leave the content folder.</summary>
    public static string Full(string relative)
    {
        var full = Path.GetFullPath(Path.Combine(Root, relative));
        var root = Path.GetFullPath(Root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal)) throw new ArgumentException($"'{relative}' is outside the content folder.");
        return full;
    }

    /// <summary>The content-relative form of a full path, with forward slashes.</summary>
    public static string Relative(string full) => Path.GetRelativePath(Root, full).Replace('\\', '/');

    public static string Scene(string name) => Full(Path.Combine("scenes", name + ".yaml"));
}
