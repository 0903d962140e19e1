/*
 * Checks that loaded content is reused while its file stays the same and read again after the file
 * changes. Each test builds a small content folder, points the static ContentPaths.Root at it,
 * loads twice, rewrites the files through Touch and loads again. Because that root is shared by
 * the whole process, it is put back in a finally block even when an assertion fails.
 */
using Tillwick.Engine.Animation;
using Tillwick.Engine.Content;

namespace Tillwick.Engine.Tests;

/// <summary>Loaded assets and prefabs are kept, and read again once their file changed (a scene load after an edit sees it).</summary>
public class ContentCacheTests
{
    [Fact]
    public void An_asset_and_a_prefab_are_read_again_only_after_their_file_changed()
    {
        var root = Fixtures.ContentWith(
            ("animators/a.yaml", "DefaultState: Idle\n"),
            ("prefabs/p.yaml", "name: Crate\ncomponents: [ { type: Fields, Number: 1 } ]\n"));
        ContentPaths.Root = root;
        try
        {
            Runtime.Reset();
            var first = AssetDatabase.Load<AnimatorController>("animators/a.yaml");
            // The same instance has to come back, not merely an equal one: that is what shows the
            // file was not read a second time.
            Assert.Same(first, AssetDatabase.Load<AnimatorController>("animators/a.yaml"));
            Assert.Equal(1, Prefabs.Instantiate("prefabs/p.yaml").Get<Fields>()!.Number);

            Touch(Path.Combine(root, "animators", "a.yaml"), "DefaultState: Walk\n");
            Touch(Path.Combine(root, "prefabs", "p.yaml"), "name: Crate\ncomponents: [ { type: Fields, Number: 2 } ]\n");

            Assert.Equal("Walk", AssetDatabase.Load<AnimatorController>("animators/a.yaml").DefaultState);
            Assert.Equal(2, Prefabs.Instantiate("prefabs/p.yaml").Get<Fields>()!.Number);
        }
        finally { Fixtures.ResetContent(); Runtime.Reset(); }
    }

    [Fact]
    public void A_settings_file_is_read_again_only_after_it_changed_and_a_broken_or_missing_one_reads_as_empty()
    {
        var root = Fixtures.ContentWith(("settings/s.yaml", "a: 1\n"));
        ContentPaths.Root = root;
        try
        {
            var first = Device.SettingsFile.Load("s");
            Assert.Same(first, Device.SettingsFile.Load("s"));
            Touch(Path.Combine(root, "settings", "s.yaml"), "a: 22\n");
            Assert.Equal(22f, Device.SettingsFile.Load("s").Number("a", 0f));

            // The bracket is left open, so the text can't be parsed. The load must not throw, and
            // the number falls back to the caller's 5 instead of keeping the earlier 22.
            Touch(Path.Combine(root, "settings", "s.yaml"), "a: [1\n");
            Assert.Equal(5f, Device.SettingsFile.Load("s").Number("a", 5f));
            File.Delete(Path.Combine(root, "settings", "s.yaml"));
            Assert.Equal(5f, Device.SettingsFile.Load("s").Number("a", 5f));
        }
        finally { Fixtures.ResetContent(); }
    }

    /// <summary>Writes the file as an editor saves it: the write time moves on even within the file system's tick.</summary>
    private static void Touch(string path, string text)
    {
        // The old time has to be read before the write, since the write replaces it and there
        // would be nothing left to compare with.
        var before = File.GetLastWriteTimeUtc(path);
        File.WriteAllText(path, text);
        if (File.GetLastWriteTimeUtc(path) <= before) File.SetLastWriteTimeUtc(path, before.AddSeconds(1));
    }
}
