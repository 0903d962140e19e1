/*
 * Builds throwaway content folders for tests, finds the repository's own one, and clears the
 * static content caches so that one test's assets do not reach the next.
 */
using Tillwick.Engine.Content;

namespace Tillwick.Engine.Tests;

internal static class Fixtures
{
    /// <summary>A temporary content folder holding the given files (content-relative path, text).</summary>
    public static string ContentWith(params (string Path, string Text)[] files)
    {
        var root = Path.Combine(Path.GetTempPath(), "tillwick-content-" + Guid.NewGuid().ToString("N"));
        // A path such as "scenes/async.yaml" needs its parent folder made before the file can be
        // written.
        foreach (var (rel, text) in files)
        {
            var full = Path.Combine(root, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        // Entries cached from an earlier folder would hide the new files. ContentPaths.Root is
        // left for the caller to set.
        AssetDatabase.Clear();
        PrefabFiles.Clear();
        return root;
    }

    /// <summary>The repository's own content folder.</summary>
    public static string RepositoryContent
    {
        get
        {
            // Climbs from the test binaries until a folder holds the solution file.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Tillwick.slnx"))) return Path.Combine(dir.FullName, "content");
            throw new InvalidOperationException("Tillwick.slnx not found above " + AppContext.BaseDirectory);
        }
    }

    public static void ResetContent()
    {
        ContentPaths.Reset();
        AssetDatabase.Clear();
        PrefabFiles.Clear();
    }
}
