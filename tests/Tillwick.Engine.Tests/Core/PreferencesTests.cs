using Tillwick.Engine.Hosting;
using Tillwick.Engine.Storage;

namespace Tillwick.Engine.Tests;

public class PreferencesTests
{
    [Fact]
    public void Keys_read_zero_until_written_and_persist_after_a_frame()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tillwick-prefs-" + Guid.NewGuid().ToString("N"));
        using (var host = new HeadlessHost(dataFolder: dir))
        {
            Assert.Equal(0, Preferences.Get("Activity"));
            Assert.False(Preferences.Has("Activity"));
            Preferences.Set("Activity", 3);
            host.Step();
            Assert.True(File.Exists(Path.Combine(dir, "prefs.json")));
        }
        Preferences.Reload();
        using (new HeadlessHost(dataFolder: dir))
            Assert.Equal(3, Preferences.Get("Activity"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"sound\": \"loud\"}")]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tillwick-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), content);
        using var host = new HeadlessHost(dataFolder: dir);
        Assert.Equal(0, Preferences.Get("sound"));
        Assert.Equal(content, File.ReadAllText(Path.Combine(dir, "prefs.json.corrupt")));
        Assert.True(host.Log.Contains(Diagnostics.LogLevel.Warning, "could not be read"));
        Preferences.Set("sound", 2);
        Preferences.Flush();
        Assert.Contains("\"sound\": 2", File.ReadAllText(Path.Combine(dir, "prefs.json")));
    }
}
