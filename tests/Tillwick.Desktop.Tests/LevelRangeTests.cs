/*
 * Checks --level against a level list written to a temporary content folder: first six good
 * entries, then one broken entry. ContentPaths.Root and the list held by LevelList are static
 * state, so the test redirects them before parsing. The finally block puts both back before the
 * folder goes.
 */
using Tillwick.Engine.Content;

namespace Tillwick.Desktop.Tests;

public class LevelRangeTests
{
    [Fact]
    public void The_level_flag_accepts_exactly_the_indices_of_the_list_of_levels()
    {
        var root = Path.Combine(Path.GetTempPath(), "tillwick-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "settings"));
        // Indices 0 to 5, so 5 is the last number accepted and 6 the first refused.
        var entries = string.Concat(Enumerable.Range(0, 6).Select(i => $"  - {{ index: {i}, title: L{i}, activity: Levels/L{i} }}\n"));
        File.WriteAllText(Path.Combine(root, "settings", "levels.yaml"), "levels:\n" + entries);
        ContentPaths.Root = root;
        Tillwick.Game.LevelList.Forget();
        try
        {
            Assert.Equal(5, GameOptions.Parse(["--level", "5"]).Level);
            var e = Assert.Throws<ArgumentException>(() => GameOptions.Parse(["--level", "6"]));
            Assert.Equal("--level needs a level number from 0 to 5, not '6'.", e.Message);

            File.WriteAllText(Path.Combine(root, "settings", "levels.yaml"), "levels:\n  - { index: 0, title: A }\n");
            // Forget is not called here: the new list must be noticed from the file itself, and a
            // clearly later write time keeps two quick writes from looking alike.
            File.SetLastWriteTimeUtc(Path.Combine(root, "settings", "levels.yaml"), DateTime.UtcNow.AddMinutes(1));
            e = Assert.Throws<ArgumentException>(() => GameOptions.Parse(["--level", "0"]));
            Assert.Contains("settings/levels.yaml:2: level 0 needs an activity", e.Message);
        }
        finally
        {
            ContentPaths.Reset();
            Tillwick.Game.LevelList.Forget();
            Directory.Delete(root, recursive: true);
        }
    }
}
