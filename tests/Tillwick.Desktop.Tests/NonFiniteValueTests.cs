// NaN and infinities never get past the command line or the player's display settings.
using Tillwick.Desktop.Window;
using Tillwick.Engine.Storage;

namespace Tillwick.Desktop.Tests;

public class NonFiniteValueTests
{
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
        Assert.Contains(flag, e.Message);
    }

    [Fact]
    public void A_non_finite_display_setting_is_ignored_with_a_warning()
    {
        var dir = Directory.CreateTempSubdirectory("tillwick-display-").FullName;
        try
        {
            var file = Path.Combine(dir, DisplaySettings.FileName);
            File.WriteAllText(file, "GrassDistance: .nan\nTargetFps: 30\n");
            var s = new DisplaySettings();
            DisplaySettings.ReadInto(s, file, DisplaySettings.FileName);
            Assert.Equal(60f, s.GrassDistance);
            File.WriteAllText(file, "GrassDistance: NaN\n");
            DisplaySettings.ReadInto(s, file, DisplaySettings.FileName);
            Assert.True(float.IsFinite(s.GrassDistance));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
