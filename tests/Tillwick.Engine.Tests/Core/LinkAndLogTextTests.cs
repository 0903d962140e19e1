// Links the game may open, checked per scheme, and outside text made safe before it reaches a log line.
using Tillwick.Engine.Device;
using Tillwick.Engine.Diagnostics;
using Tillwick.Engine.Hosting;

namespace Tillwick.Engine.Tests;

public class LinkAndLogTextTests
{
    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=com.tillwick.farm", true)]
    [InlineData("http://example.com/more", true)]
    [InlineData("market://details?id=com.tillwick.farm", true)]
    [InlineData("amzn://apps/android?p=com.tillwick.farm_2", true)]
    [InlineData("market:-h", false)]
    [InlineData("market://details?id=com.tillwick.farm&url=file:///etc/passwd", false)]
    [InlineData("market://details?id=--help", false)]
    [InlineData("market://search?q=farm", false)]
    [InlineData("market://details?id=farm", false)]
    [InlineData("amzn://apps/android?p=com..farm", false)]
    [InlineData("amzn://apps/android?p=com.9farm", false)]
    [InlineData("amzn:-o/tmp/x", false)]
    [InlineData("https:///no-host", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.com/\nInjected", false)]
    public void Links_are_checked_per_scheme(string url, bool openable) => Assert.Equal(openable, DeviceServices.IsOpenable(url));

    [Fact]
    public void A_refused_link_is_one_escaped_and_cut_log_line()
    {
        using var host = new HeadlessHost();
        var hostile = "market:-h\n[error] forged line" + new string('x', 70_000);
        Assert.False(DeviceServices.OpenLink(hostile));
        var entry = Assert.Single(host.Log.Entries);
        Assert.DoesNotContain('\n', entry.Message);
        Assert.Contains("market:-h\\n[error] forged line", entry.Message);
        Assert.EndsWith($"… ({hostile.Length} characters)'", entry.Message);
        Assert.True(entry.Message.Length < 300, $"{entry.Message.Length} characters");
    }

    [Fact]
    public void Log_messages_keep_their_own_newlines_but_escape_other_control_characters_and_are_cut()
    {
        using var host = new HeadlessHost();
        Log.Info("first\nsecond\r\u001b[31mred\u0007");
        Log.Info(new string('y', 20_000));
        Assert.Equal("first\nsecond\\r\\u001b[31mred\\u0007", host.Log.Entries[0].Message);
        Assert.Equal(LogText.MaxMessage + "… (20000 characters)".Length, host.Log.Entries[1].Message.Length);
    }
}
