// One display and one rendered frame of the showcase farm, shared by the pixel checks.
namespace Tillwick.Desktop.Tests;

/// <summary>
/// Built once for the whole collection and disposed after its last test.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public VirtualDisplay Display { get; } = new();
    /// <summary>
    /// The random part keeps test runs at the same time out of each other's files.
    /// </summary>
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "tillwick-window-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Rendered when first read, so tests that need no farm frame do not pay for it. Lazy also
    /// keeps an exception: after a failed render each later reader gets the same failure without
    /// another start of the game.
    /// </summary>
    private readonly Lazy<(GameRun Run, Png Shot)> _farm;

    public WindowFixture()
    {
        Directory.CreateDirectory(DataDir);
        _farm = new(() =>
        {
            var path = Path.Combine(DataDir, "farm.png");
            var run = GameProcess.Run(Display.Display, DataDir, "--scene", "bench_farm", "--frames", "40", "--screenshot", path, "--no-audio");
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
            return (run, new Png(path));
        });
    }

    public GameRun FarmRun => _farm.Value.Run;
    public Png Farm => _farm.Value.Shot;

    public void Dispose()
    {
        Display.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>;
