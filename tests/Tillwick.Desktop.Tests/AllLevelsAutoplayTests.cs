/*
 * Runs the real game process headless on a private copy of the content folder and checks its
 * per-level lines, summary and exit code. The constructor, which xUnit runs before each test,
 * makes the copy and adds a level that does not finish. Each test hands its level list to Run,
 * which writes it into the copy and points the game there through an environment variable. Dispose
 * then deletes both temporary folders.
 */
using Tillwick.Engine.Content;

namespace Tillwick.Desktop.Tests;

/// <summary>--autoplay without --level plays the list of levels in order, one line each, and exits 0 only when all complete.</summary>
public class AllLevelsAutoplayTests : IDisposable
{
    private readonly string _content = Path.Combine(Path.GetTempPath(), "tillwick-allcontent-" + Guid.NewGuid().ToString("N"));
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tillwick-alldata-" + Guid.NewGuid().ToString("N"));

    public AllLevelsAutoplayTests()
    {
        ContentPaths.Reset();
        var source = ContentPaths.Root;
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(_content, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // A level that never ends: its activity starts and waits.
        File.WriteAllText(Path.Combine(_content, "prefabs", "levels", "idle.yaml"), "name: Idle\ncomponents:\n  - { type: Activity }\n");
    }

    public void Dispose()
    {
        // Separate try blocks let the second delete run when the first fails. A folder that was
        // never created is passed over too, as DirectoryNotFoundException is an IOException.
        try { Directory.Delete(_content, true); } catch (IOException) { }
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private GameRun Run(string levels)
    {
        File.WriteAllText(Path.Combine(_content, "settings", "levels.yaml"), "levels:\n" + levels);
        using var p = GameProcess.Start(null, _data, ["--headless", "--autoplay"], ("TILLWICK_CONTENT_DIR", _content));
        return GameProcess.Finish(p);
    }

    /// <summary>
    /// TrimEnd drops a carriage return, which would stop the $ in the test's pattern from matching.
    /// </summary>
    private static string[] LevelLines(GameRun run) => run.Stdout.Split('\n').Where(l => l.StartsWith("Level ", StringComparison.Ordinal)).Select(l => l.TrimEnd()).ToArray();

    [Fact]
    public void Every_level_is_played_in_order_and_one_that_does_not_end_is_reported_after_its_bound()
    {
        // The closing quotes' indent is stripped, leaving two spaces before each dash, under the
        // "levels:" key.
        var run = Run("""
              - { index: 0, title: Cultivation, activity: Levels/Level1, prefab: prefabs/levels/level1.yaml }
              - { index: 1, title: Idle, activity: Levels/Idle, prefab: prefabs/levels/idle.yaml }

            """);
        Assert.Equal(1, run.ExitCode);
        var lines = LevelLines(run);
        Assert.Equal(2, lines.Length);
        Assert.Matches(@"^Level 1 \(Cultivation\): completed, \d+\.\d s game time, \d+\.\d\d s real time$", lines[0]);
        // Index 1 prints as Level 2. Real time varies, so the compared text stops before it.
        Assert.StartsWith("Level 2 (Idle): not completed, 600.0 s game time, ", lines[1]);
        Assert.Contains("Autoplay: 1 of 2 levels completed.", run.Stderr);
    }

    [Fact]
    public void When_every_level_completes_the_exit_code_is_zero()
    {
        var run = Run("  - { index: 0, title: Cultivation, activity: Levels/Level1, prefab: prefabs/levels/level1.yaml }\n");
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Single(LevelLines(run));
        // With all levels complete the summary is on stdout; with one incomplete it is on stderr.
        Assert.Contains("Autoplay: 1 of 1 levels completed.", run.Stdout);
    }
}
