using Tillwick.Engine.Content;

namespace Tillwick.Engine.Tests;

/// <summary>Points the content folder at the repository's own (other tests move it to temporary folders).</summary>
internal static class RealContent
{
    private static readonly string Root = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "settings", "layers.yaml"))) return candidate;
        }
        throw new DirectoryNotFoundException("no content folder above the test binaries");
    }

    public static void Use()
    {
        ContentPaths.Root = Root;
        AssetDatabase.Clear();
        Layers.Reload();
    }
}
