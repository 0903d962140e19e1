// NaN and infinities never get past the command line or the player's display settings.
using Tillwick.Desktop.Window;
using Tillwick.Engine.Storage;

namespace Tillwick.Desktop.Tests;

public class NonFiniteValueTests
{
    /// <summary>
    /// 1e39 is an ordinary number as text but lies beyond the largest float, about 3.4e38, so it
    /// turns into infinity only when it is converted. The --frames and --level cases send the same
    /// words to flags that take a count or an index.
    /// </summary>
    [Theory]
    [InlineData("--fixed-dt", "NaN")]
    [InlineData("--fixed-dt", "Infinity")]
    [InlineData("--fixed-dt", "-Infinity")]
    [InlineData("--fixed-dt", "1e39")]
    [InlineData("--frames", "NaN")]
    [InlineData("--level", "Infinity")]
    public void Command_line_numbers_refuse_nan_and_infinities(string flag, string value)
    {
        var e = Assert.Throws<ArgumentException>(() => GameOptions.Parse([flag, value]));
        // The message has to name the flag, so that the player can tell which of several arguments
        // was refused.
        Assert.Contains(flag, e.Message);
    }

    [Fact]
    public void A_non_finite_display_setting_is_ignored_with_a_warning()
    {
        var dir = Directory.CreateTempSubdirectory("tillwick-display-").FullName;
        try
        {
            var file = Path.Combine(dir, DisplaySettings.FileName);
            File.WriteAllText(file, "TargetFps: 30\nGrassDistance: .nan\n");
            var s = new DisplaySettings();
            DisplaySettings.ReadInto(s, file, DisplaySettings.FileName);
            // Both values are those of a new DisplaySettings: the valid TargetFps of 30 on the
            // line before must not have been applied either.
            Assert.Equal((60f, 60), (s.GrassDistance, s.TargetFps)); // the whole file is ignored, not only its bad line
            // Without the dot this is not YAML's own spelling of the value, but .NET's float
            // parsing accepts it, so it is a second way in.
            File.WriteAllText(file, "GrassDistance: NaN\n");
            DisplaySettings.ReadInto(s, file, DisplaySettings.FileName);
            Assert.True(float.IsFinite(s.GrassDistance));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// xUnit applies Timeout to asynchronous tests, so the synchronous loop runs inside Task.Run,
    /// where the runner can stop waiting for it.
    /// </summary>
    [Fact(Timeout = 120_000)]
    public async Task Thousands_of_damaged_display_files_are_read_or_ignored_never_a_crash()
    {
        var dir = Directory.CreateTempSubdirectory("tillwick-display-").FullName;
        // Copied before the sinks are cleared, since the finally block needs the list to restore
        // logging for the tests that follow.
        var sinks = Engine.Diagnostics.Log.Sinks.ToArray();
        Engine.Diagnostics.Log.ClearSinks();
        var shipped = File.ReadAllText(Path.Combine(Engine.Content.ContentPaths.Root, "settings", DisplaySettings.FileName));
        try
        {
            await Task.Run(() =>
            {
                var file = Path.Combine(dir, DisplaySettings.FileName);
                // A fixed seed gives the same sequence of damage on every run, so a reported case
                // number can be found again while the shipped file and the mutator stay as they
                // are.
                var random = new Random(16_0003);
                for (int n = 0; n < 3000; n++)
                {
                    var text = Engine.Tests.TextMutator.Mutate(shipped, random);
                    File.WriteAllBytes(file, System.Text.Encoding.UTF8.GetBytes(text));
                    var s = new DisplaySettings();
                    // The next round overwrites the file, so the failure message carries the
                    // damaged text itself.
                    try { DisplaySettings.ReadInto(s, file, DisplaySettings.FileName); }
                    catch (Exception e) { Assert.Fail($"case {n}: {e.GetType().Name}: {e.Message}\n{text}"); }
                    Assert.True(float.IsFinite(s.GrassDistance), $"case {n}: GrassDistance {s.GrassDistance}");
                }
            });
        }
        finally
        {
            Engine.Diagnostics.Log.SetSinks(sinks);
            Directory.Delete(dir, recursive: true);
        }
    }
}
