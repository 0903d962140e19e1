/*
 * Tests the integer key store kept in prefs.json: how it reads, when it writes, and what survives
 * damage or a failing disk. Preferences is static, so a HeadlessHost with a data folder gives a
 * test its own file. A change is held in memory, handed to a writer at the end of a frame, and
 * Flush waits until the newest values are on disk. HeldDisk and FailingDisk step in between the
 * writer and the file to make slow and failed writes repeatable. The last test holds the parser to
 * the general JSON serializer.
 */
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
        // Drops the values held in memory, so the 3 read by the second host has to come from the
        // file.
        Preferences.Reload();
        using (new HeadlessHost(dataFolder: dir))
            Assert.Equal(3, Preferences.Get("Activity"));
        // A finished write must leave no temporary file behind.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    /// <summary>
    /// Three kinds of damage: text that is not JSON, a root that is not an object, and a value that
    /// is not a number. In all three the old text must survive word for word in the .corrupt file.
    /// </summary>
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

    [Fact]
    public void A_frame_hands_the_write_to_the_writer_and_quitting_waits_for_it_with_the_newest_keys()
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(host.DataFolderPath, Preferences.FileName);
        // Declared after the host, so it is disposed first; a write still held is then released
        // before the host shuts down.
        using var disk = new HeldDisk();
        Preferences.Set("Activity", 1);
        host.Runtime.Frame(1 / 60f); // hands the keys over and returns while the disk holds the write
        // Waits until the writer is truly inside its write. Without this the next steps might run
        // before the write had begun.
        Assert.True(disk.Entered.Wait(10_000));
        Preferences.Set("Activity", 2);
        host.Runtime.Frame(1 / 60f); // one write is out at a time: this change goes in the next one
        // The stream is already open, yet prefs.json does not exist: the data goes elsewhere first
        // and takes the final name once complete.
        Assert.False(File.Exists(path));

        disk.Release.Set();
        // Must wait for the held write with value 1 and then get value 2 out as well.
        Preferences.Flush(); // as the game does when it quits
        Assert.Contains("\"Activity\": 2", File.ReadAllText(path));
        Assert.Empty(Directory.GetFiles(host.DataFolderPath, "*.tmp"));
    }

    [Fact]
    public void A_failed_write_leaves_the_last_good_file_and_is_told_and_the_end_of_frame_write_makes_nothing()
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(host.DataFolderPath, Preferences.FileName);
        Preferences.Set("Activity", 1);
        host.Step();
        var good = File.ReadAllText(path);
        using (new FailingDisk(FailingDisk.Mode.Full))
        {
            Preferences.Set("Activity", 2);
            host.Step();
        }
        // The failed write touched neither the old file nor the value in memory, which is still 2
        // and still due to be written.
        Assert.Equal(good, File.ReadAllText(path));
        Assert.True(host.Log.Contains(Diagnostics.LogLevel.Error, "Could not write prefs.json: the disk is full"));
        Assert.Equal(2, Preferences.Get("Activity"));
        Preferences.Flush(); // the disk works again: the change was kept for the next write
        Assert.Equal("{\n  \"Activity\": 2\n}".Replace("\n", Environment.NewLine), File.ReadAllText(path));

        // The counter covers the calling thread alone, so this measures the cost to the frame and
        // not what the writer's thread may allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 3; i < 8; i++)
        {
            Preferences.Set("Activity", i);
            host.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Read straight after host.Step, so Step must not return before the write has landed. The
        // held-disk test calls Runtime.Frame for that reason.
        Assert.Contains("\"Activity\": 7", File.ReadAllText(path));
    }

    /// <summary>A disk whose writes wait until released: a write that is still out when the game goes on or quits.</summary>
    private sealed class HeldDisk : IDisposable
    {
        /// <summary>
        /// Both are manual-reset events and stay set: once Release is set, later writes pass
        /// without waiting.
        /// </summary>
        public readonly ManualResetEventSlim Entered = new(), Release = new();

        /// <summary>
        /// The filter is static and wraps the streams opened for data writes, so it has to be taken
        /// out again in Dispose.
        /// </summary>
        public HeldDisk() => DataWrites.StreamFilter = s => new Held(s, this);

        public void Dispose()
        {
            // Release comes first, so a writer blocked in Hold can finish instead of waiting for
            // good.
            Release.Set();
            DataWrites.StreamFilter = null;
        }

        private sealed class Held(Stream inner, HeldDisk disk) : Stream
        {
            /// <summary>
            /// Signals the test before blocking; the other way round, the test would wait for a
            /// signal that cannot come.
            /// </summary>
            private void Hold() { disk.Entered.Set(); disk.Release.Wait(); }
            public override void Write(byte[] buffer, int offset, int count) { Hold(); inner.Write(buffer, offset, count); }
            public override void Write(ReadOnlySpan<byte> buffer) { Hold(); inner.Write(buffer); }
            public override void Flush() => inner.Flush();
            public override bool CanRead => false;
            public override bool CanSeek => false;
            public override bool CanWrite => true;
            public override long Length => inner.Length;
            public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
            public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
            public override void SetLength(long value) => throw new NotSupportedException();
        }
    }

    /// <summary>What the file meant when it was read with the general serializer: the reference the direct reader keeps to.</summary>
    private static Dictionary<string, int>? SerializerReads(string text)
    {
        // Null stands for a refusal, but also for the text "null", which the serializer turns into
        // a null dictionary. The direct reader therefore has to refuse that text too.
        try { return System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, int>>(text, new System.Text.Json.JsonSerializerOptions { MaxDepth = 4 }); }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or ArgumentException or InvalidOperationException) { return null; }
    }

    [Fact]
    public void The_file_reads_as_the_general_serializer_read_it_damaged_or_not()
    {
        const string good = "{\n  \"Activity\": 3,\n  \"sound\": 2,\n  \"EnironmentIndex\": 1\n}";
        // Edge cases picked by hand, such as a repeated key, a trailing comma, a comment, an int
        // one above its maximum, a byte order mark and a lone surrogate.
        var texts = new List<string>
        {
            good, "{}", " { } ", "", "null", "null x", "{\"a\": 1, \"a\": 2}", "{\"a\": 1,}", "{\"a\": 1} // c", "{\"a\": 1.0}",
            "{\"a\": 1e2}", "{\"a\": -0}", "{\"a\": 2147483648}", "{\"a\": \"1\"}", "{\"a\": null}", "{\"a\": {}}", "{\"\\u00e9\\n\": 5}",
            "{\"a\": 1}{", "\uFEFF{}", "{\"\uD800\": 1}", "[]", "3",
        };
        // The fixed seed makes the 3000 mutated texts the same on each run of a given runtime, so
        // a failure can be repeated.
        var random = new Random(18_0001);
        for (int n = 0; n < 3000; n++) texts.Add(TextMutator.Mutate(good, random));
        foreach (var text in texts)
        {
            var expected = SerializerReads(text);
            bool read = Preferences.TryParse(text, out var values, out var error);
            // "is not null" binds tighter than "==", so this compares read with whether the
            // serializer accepted the text.
            Assert.True(read == expected is not null, $"read {read}, the serializer {(expected is null ? "refused" : "read")} ({error}):\n{text}");
            // Sorted by key because the order of a dictionary's entries is not part of the
            // contract.
            if (read) Assert.Equal(expected!.OrderBy(kv => kv.Key, StringComparer.Ordinal), values!.OrderBy(kv => kv.Key, StringComparer.Ordinal));
            else Assert.NotEmpty(error);
        }
    }
}
