// A scratch copy of the real content folder that a test may edit; the game reads it until the copy is disposed.
using Tillwick.Engine.Content;

namespace Tillwick.Game.Tests.Levels;

internal sealed class ContentCopy : IDisposable
{
    public ContentCopy()
    {
        ContentPaths.Reset();
        var source = ContentPaths.Root;
        Root = Path.Combine(Path.GetTempPath(), "tillwick-content-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Root, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        ContentPaths.Root = Root;
        Forget();
    }

    public string Root { get; }

    public string Read(string relative) => File.ReadAllText(Path.Combine(Root, relative));

    /// <summary>Writes a content file; its write time moves on, as an editor's save does, so caches see the change.</summary>
    public void Write(string relative, string text)
    {
        var full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var before = File.Exists(full) ? File.GetLastWriteTimeUtc(full) : DateTime.MinValue;
        File.WriteAllText(full, text);
        if (File.GetLastWriteTimeUtc(full) <= before) File.SetLastWriteTimeUtc(full, before.AddSeconds(1));
    }

    public void Edit(string relative, string find, string replace)
    {
        var text = Read(relative);
        Assert.Contains(find, text);
        Write(relative, text.Replace(find, replace));
    }

    private static void Forget()
    {
        AssetDatabase.Clear();
        PrefabFiles.Clear();
        LevelList.Forget();
    }

    public void Dispose()
    {
        ContentPaths.Reset();
        Forget();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
