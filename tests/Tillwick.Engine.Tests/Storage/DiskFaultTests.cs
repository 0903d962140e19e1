// Full and read-only disks under every write of the data folder: told once, retried with a back-off, nothing piles up.
using Tillwick.Engine.Diagnostics;
using Tillwick.Engine.Hosting;
using Tillwick.Engine.Storage;

namespace Tillwick.Engine.Tests;

/// <summary>
/// DataWrites, Preferences, DataFolder and Log are reached through static members, so the handlers,
/// sinks and stream filters that a test puts in are taken out again in a finally block or by a
/// using.
/// </summary>
public class DiskFaultTests
{
    [Theory]
    [InlineData(FailingDisk.Mode.Full, "the disk is full")]
    [InlineData(FailingDisk.Mode.ReadOnly, "the data folder is read-only")]
    public void A_failing_preferences_write_is_told_once_retried_with_a_back_off_and_saved_when_the_disk_recovers(FailingDisk.Mode mode, string reason)
    {
        using var host = new HeadlessHost();
        double now = 0;
        // The clock reads the local variable, so time passes just as the loops advance it and the
        // back-off can be tested without waiting.
        DataWrites.Clock = () => now;
        var notices = new List<string>();
        // Removing notices.Add later works although it is written out anew, because delegates to
        // the same method of the same object are equal.
        DataWrites.Notice += notices.Add;
        // Declared after the host and so disposed before it: the filter is gone by the time the
        // host closes.
        using var disk = new FailingDisk(mode);
        try
        {
            Preferences.Set("Activity", 2);
            // 600 frames of 1/60 s make 10 s. With waits of 1, 2 and 4 s the tries fall at 0, 1, 3
            // and 7 s, and the next one would be due at 15 s.
            for (int frame = 0; frame < 600; frame++, now += 1 / 60.0) host.Step();

            Assert.Single(host.Log.Entries, e => e.Message.StartsWith("Could not write prefs.json", StringComparison.Ordinal));
            Assert.Contains(host.Log.Entries, e => e.Message == $"Could not write prefs.json: {reason} ({FailingDisk.Failure(mode).Message}).");
            Assert.Equal([$"Progress can't be saved: {reason}."], notices);
            Assert.InRange(disk.Opened, 3, 5); // at 0, 1, 3 and 7 s, not every frame
            Assert.False(File.Exists(Path.Combine(host.DataFolderPath, "prefs.json")));

            // The filter stays in place and just stops refusing. The clock now runs from 10 to 20
            // s, long enough to reach the next try; nothing sets the preference again, so the
            // pending value must have been kept.
            disk.Current = FailingDisk.Mode.Works;
            for (int frame = 0; frame < 600; frame++, now += 1 / 60.0) host.Step();
            Assert.Contains("\"Activity\": 2", File.ReadAllText(Path.Combine(host.DataFolderPath, "prefs.json")));
            Assert.True(host.Log.Contains("prefs.json is written again."));
            Assert.Empty(Directory.GetFiles(host.DataFolderPath, "*.tmp"));
        }
        finally { DataWrites.Notice -= notices.Add; }
    }

    [Fact]
    public void Two_progress_files_failing_alike_are_one_notice_and_each_one_log_line()
    {
        using var host = new HeadlessHost();
        var notices = new List<string>();
        DataWrites.Notice += notices.Add;
        try
        {
            // Three rounds over two files are six failed writes. Each returns false instead of
            // throwing; the notice is shared because the reason is the same, while the log has one
            // error per file.
            using (new FailingDisk(FailingDisk.Mode.Full))
                for (int i = 0; i < 3; i++)
                    foreach (var name in new[] { "prefs.json", "Quillmoth.Data" })
                        Assert.False(DataWrites.WriteAllText(Path.Combine(host.DataFolderPath, name), DataFileKind.Progress, "x"));
            Assert.Equal(["Progress can't be saved: the disk is full."], notices);
            Assert.Equal(2, host.Log.Entries.Count(e => e.Level == LogLevel.Error));
        }
        finally { DataWrites.Notice -= notices.Add; }
    }

    [Fact]
    public void The_log_file_on_a_full_disk_tells_once_drops_lines_closes_quietly_and_comes_back()
    {
        var dir = Directory.CreateTempSubdirectory("tillwick-log-").FullName;
        var memory = new MemoryLogSink();
        // Kept so that the finally block can put the former sinks back; until then the memory sink
        // records what the file sink reports about itself.
        var sinks = Log.Sinks.ToArray();
        Log.SetSinks([memory]);
        double now = 0;
        DataWrites.Clock = () => now;
        try
        {
            FileLogSink file;
            using (var disk = new FailingDisk(FailingDisk.Mode.Works))
            {
                // The filter must be in place before the file is opened, since it wraps a stream
                // at opening. The disk works at first so that the opening and the first line
                // succeed.
                file = new FileLogSink(Path.Combine(dir, "tillwick.log"));
                Log.AddSink(file);
                Log.Info("before");
                disk.Current = FailingDisk.Mode.Full;
                for (int i = 0; i < 1000; i++) Log.Info("lost " + i);
                disk.Current = FailingDisk.Mode.Works;
                // Two seconds take the clock past the first wait, so the next line is tried on the
                // file again instead of being dropped.
                now += 2;
                Log.Info("after");
                disk.Current = FailingDisk.Mode.Full;
                Log.Info("lost again");
                // Closed while the disk still refuses, and inside the using so that it does: the
                // close must neither throw nor report the failure once more.
                file.Dispose();
            }

            // Once for each time it starts failing, with its recovery between.
            var told = memory.Entries.Where(e => e.Message.StartsWith("Could not write tillwick.log: the disk is full", StringComparison.Ordinal) || e.Message == "tillwick.log is written again.");
            // Three messages: failing, written again, failing again. The thousand lost lines add
            // none.
            Assert.Equal(3, told.Count());
            var text = File.ReadAllText(Path.Combine(dir, "tillwick.log"));
            Assert.Contains("before", text);
            Assert.Contains("log line(s) were lost", text);
            Assert.Contains("after", text);
            // As a substring this covers 5, 50 to 59 and 500 to 599, so 111 of the lost lines are
            // checked at once.
            Assert.DoesNotContain("lost 5", text);
        }
        finally
        {
            // Runs even when an assertion fails, or later tests would go on logging into this
            // test's sinks.
            Log.SetSinks(sinks);
            DataWrites.Reset();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Damaged_preferences_come_back_from_the_previous_good_copy_and_at_most_three_damaged_copies_stay()
    {
        using var host = new HeadlessHost();
        var prefs = Path.Combine(host.DataFolderPath, "prefs.json");
        Preferences.Set("Activity", 3);
        Preferences.Flush();
        Preferences.Set("Activity", 4);
        Preferences.Flush(); // the file of Activity 3 is now the backup
        for (int damage = 0; damage < 5; damage++)
        {
            // The number of closing braces tells the copies apart: none leaves the object open,
            // two or more leave text after it, and one makes valid JSON.
            File.WriteAllText(prefs, "{\"Activity\": 4" + new string('}', damage));
            if (damage == 1) File.WriteAllText(prefs, "{\"Activity\": 4}"); // a good file in between keeps nothing aside
            Preferences.Reload();
            // The backup still gives 3 after the good file was read in round 1, so reading a good
            // file does not replace the backup.
            Assert.Equal(damage == 1 ? 4 : 3, Preferences.Get("Activity"));
        }

        var files = Directory.GetFiles(host.DataFolderPath).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        // Rounds 0, 2, 3 and 4 were damaged, four files for three places, so one copy had to go.
        // The plain .corrupt name holds the newest, with four braces.
        Assert.Equal(["prefs.json", "prefs.json.bak", "prefs.json.corrupt", "prefs.json.corrupt.1", "prefs.json.corrupt.2"], files);
        Assert.Equal("{\"Activity\": 4}}}}", File.ReadAllText(prefs + ".corrupt"));
        Assert.True(host.Log.Contains(LogLevel.Warning, "the keys come from prefs.json.bak"));
    }

    [Fact]
    public void A_recovery_copy_that_cannot_be_written_leaves_nothing_behind()
    {
        using var host = new HeadlessHost();
        var file = Path.Combine(host.DataFolderPath, "Quillmoth.Data");
        File.WriteAllBytes(file, [1, 2, 3]);
        // Ten failed tries each return null, and neither a partial copy nor a temporary file may
        // remain beside the original.
        using (new FailingDisk(FailingDisk.Mode.Full))
            for (int i = 0; i < 10; i++) Assert.Null(RecoveryCopies.Save(file));
        Assert.Equal(["Quillmoth.Data"], Directory.GetFiles(host.DataFolderPath).Select(Path.GetFileName));
    }

    [Fact]
    public void Stale_temporary_files_are_removed_at_start_and_nothing_else()
    {
        using var host = new HeadlessHost();
        foreach (var name in new[] { "prefs.json.tmp", "Quillmoth.Data.tmp", "Quillmoth.Data.bak.tmp", "prefs.json", "notes.txt" })
            File.WriteAllText(Path.Combine(host.DataFolderPath, name), "x");
        // The result is the number removed: the three names ending in .tmp, including the one of a
        // backup.
        Assert.Equal(3, DataFolder.CleanStaleTemporaries());
        Assert.Equal(["notes.txt", "prefs.json"], Directory.GetFiles(host.DataFolderPath).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_data_folder_that_is_a_file_or_cannot_be_made_is_one_sentence()
    {
        // GetTempFileName creates the file, so the path exists and is not a folder; a folder below
        // it cannot be created either.
        var file = Path.GetTempFileName();
        try
        {
            Assert.False(DataFolder.TryUse(file, out var problem));
            Assert.Equal($"the data folder '{file}' is a file, not a folder.", problem);
            Assert.False(DataFolder.TryUse(Path.Combine(file, "sub"), out problem));
            // The text in the brackets comes from the failure itself and can differ by system, so
            // just the sentence around it is compared, and that it stays on one line.
            Assert.StartsWith($"the data folder '{Path.Combine(file, "sub")}' cannot be created (", problem);
            Assert.EndsWith(").", problem);
            Assert.DoesNotContain('\n', problem);
        }
        finally
        {
            File.Delete(file);
            // The data folder setting is static, so it goes back to having no override for the
            // tests that follow.
            DataFolder.Override(null);
        }
    }
}
