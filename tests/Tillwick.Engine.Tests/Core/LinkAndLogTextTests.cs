// Links the game may open, checked per scheme, and outside text made safe before it reaches a log line.
using Tillwick.Engine.Device;
using Tillwick.Engine.Diagnostics;
using Tillwick.Engine.Hosting;

namespace Tillwick.Engine.Tests;

public class LinkAndLogTextTests
{
    /// <summary>
    /// The web rows need a host. The store rows need the exact details or apps form with a dotted
    /// package name: "farm" has no dot, "com..farm" has an empty part, "com.9farm" has a part
    /// starting with a digit, and an extra query parameter is refused too.
    /// </summary>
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
        // A raw newline would start a second line that looks like a genuine entry, and the long
        // tail forces the cut.
        var hostile = "market:-h\n[error] forged line" + new string('x', 70_000);
        Assert.False(DeviceServices.OpenLink(hostile));
        var entry = Assert.Single(host.Log.Entries);
        Assert.DoesNotContain('\n', entry.Message);
        Assert.Contains("market:-h\\n[error] forged line", entry.Message);
        // The note gives the length before escaping and cutting: 29 characters of text plus 70,000
        // makes 70029.
        Assert.EndsWith($"… ({hostile.Length} characters)'", entry.Message);
        Assert.True(entry.Message.Length < 300, $"{entry.Message.Length} characters");
    }

    [Fact]
    public void Log_messages_keep_their_own_newlines_but_escape_other_control_characters_and_are_cut()
    {
        using var host = new HeadlessHost();
        // The newline stays as it is, while carriage return, escape and bell become visible escape
        // text.
        Log.Info("first\nsecond\r\u001b[31mred\u0007");
        Log.Info(new string('y', 20_000));
        Assert.Equal("first\nsecond\\r\\u001b[31mred\\u0007", host.Log.Entries[0].Message);
        // The note is added on top of the limit, so the stored length is MaxMessage plus the 20
        // characters of the note.
        Assert.Equal(LogText.MaxMessage + "… (20000 characters)".Length, host.Log.Entries[1].Message.Length);
    }

    private sealed class CountingSink : ILogSink
    {
        public int Lines;
        public string Last = "";
        public bool Keep;
        public void Write(in LogEntry entry)
        {
            Lines++;
            // Message is read only on request, so that text made by reading it cannot count in the
            // allocation measurement below.
            if (Keep) Last = entry.Message;
        }
    }

    [Fact]
    public void A_formatted_line_reads_as_interpolation_would_is_escaped_alike_and_makes_nothing_once_warm()
    {
        using var host = new HeadlessHost();
        var sink = new CountingSink { Keep = true };
        Log.AddSink(sink);
        double seconds = 12.345;
        string name = "tractor";
        ReadOnlySpan<char> part = "pressing 'Start pass'".AsSpan(0, 8);
        // Mixes a span, a string, a number format, both alignments, null and a char. The aligned
        // sevens must read "[  7|7  ]", as plain interpolation writes them.
        Log.Debug($"Autoplay: {part} {name} at {seconds:0.0} s [{7,3}|{7,-3}] {null}{'x'}");
        Assert.Equal($"Autoplay: pressing {name} at {seconds:0.0} s [{7,3}|{7,-3}] {null}{'x'}", sink.Last);
        Assert.Equal(sink.Last, host.Log.Entries[^1].Message); // kept entries keep their own text
        Log.Info($"{name}\r{1}");
        Assert.Equal("tractor\\r1", host.Log.Entries[^1].Message);

        // The host's log keeps its entries, and storing them would allocate, so it is detached
        // before measuring.
        Log.RemoveSink(host.Log);
        sink.Keep = false;
        // Three warm-up lines let buffers and first-call costs settle before the counter is read.
        for (int i = 0; i < 3; i++) Log.Debug($"Autoplay: {name} at {seconds + i:0.0} s");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) Log.Debug($"Autoplay: {name} at {seconds + i:0.0} s ({i} m)");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Two lines above, three to warm up and fifty measured make 55, so no line was dropped to
        // reach zero allocations.
        Assert.Equal(55, sink.Lines);
        // Log is static and would go on writing to this sink after the test.
        Log.RemoveSink(sink);
    }
}
