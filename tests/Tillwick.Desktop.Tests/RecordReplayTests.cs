/*
 * Runs the game headless through GameProcess.Run and compares the state digests that Digest finds
 * in the printed output. The order of runs matters: the first writes the recording, the second
 * replays it, and the third replays a copy with its presses blanked out. The remaining tests hand
 * damaged text to InputTape.Load and clashing flags to GameOptions.Parse within the test process.
 * Recordings and data folders live under _dir, which the constructor makes and Dispose deletes.
 */
using System.Text.RegularExpressions;
using Tillwick.Engine.Input;

namespace Tillwick.Desktop.Tests;

/// <summary>A recorded level-1 run replays to the same state digest; a changed input gives another, so a change that breaks determinism shows at once.</summary>
public class RecordReplayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets a folder of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tillwick-replay-test-" + Guid.NewGuid().ToString("N"));

    public RecordReplayTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one; the folder is then
        // left behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string Digest(GameRun run)
    {
        // The digest must stand alone on its line; the \s* also takes the carriage return that
        // Windows line ends leave before $.
        var m = Regex.Match(run.Stdout, @"^State digest: ([0-9a-f]{16})\s*$", RegexOptions.Multiline);
        Assert.True(m.Success, $"no digest (exit {run.ExitCode}):\n{run.Stdout}\n{run.Stderr}");
        return m.Groups[1].Value;
    }

    [Fact]
    public void A_recorded_level_one_run_replays_to_the_same_digest_and_a_changed_input_to_another()
    {
        var recording = Path.Combine(_dir, "level1.rec");
        var recorded = GameProcess.Run(null, Path.Combine(_dir, "data"), "--headless", "--level", "0", "--autoplay", "--record", recording);
        Assert.True(recorded.ExitCode == 0, recorded.Stderr);
        Assert.Contains("pref Activity 1", recorded.Stdout); // the level was completed and level 2 unlocked

        // The replay runs in a folder of its own: the player's data is not touched.
        var replayData = Path.Combine(_dir, "player");
        var replayed = GameProcess.Run(null, replayData, "--headless", "--replay", recording);
        Assert.Equal(0, replayed.ExitCode);
        Assert.Equal(Digest(recorded), Digest(replayed));
        // The replay also completes the level, so a missing prefs.json shows that the unlock was
        // not saved.
        Assert.False(File.Exists(Path.Combine(replayData, "prefs.json")));

        // The same walk without a single press or click: the farmer never gets into the tractor.
        var lines = File.ReadAllLines(recording);
        // The frames line closes the header and each line after it is one frame; IndexOf gives -1
        // when it is missing, which the next check catches.
        int frames = Array.IndexOf(lines, "frames");
        Assert.True(frames > 0);
        for (int i = frames + 1; i < lines.Length; i++)
        {
            var f = lines[i].Split('\t');
            f[2] = f[3] = "";
            // Blanks the first two of the four closing characters and keeps the rest: "3 4 abcd"
            // becomes "3 4 --cd". The five tab-separated fields stay in place, since the loader
            // refuses a frame with fewer.
            f[4] = f[4][..^4] + "--" + f[4][^2..];
            lines[i] = string.Join('\t', f);
        }
        var changed = Path.Combine(_dir, "changed.rec");
        File.WriteAllLines(changed, lines);
        var other = GameProcess.Run(null, replayData, "--headless", "--replay", changed);
        Assert.Equal(0, other.ExitCode);
        Assert.NotEqual(Digest(recorded), Digest(other));
        Assert.DoesNotContain("pref Activity 1", other.Stdout);
    }

    [Theory]
    [InlineData("not a recording\n", ":1: not a Tillwick recording")]
    [InlineData("tillwick-input 1\nseed x\n", ":2: 'x' is not a whole number")]
    [InlineData("tillwick-input 1\nseed 1\nfixed_step 0.02\nscene gameplay\nframes\n0.016\t\t\t\n", ":6: a frame needs 5 tab-separated fields")]
    [InlineData("tillwick-input 1\nseed 1\nfixed_step 0.02\nscene gameplay\nframes\nNaN\t\t\t\t0 0 ----\n", ":6: 'NaN' is not a number")]
    [InlineData("tillwick-input 1\nseed 1\nfixed_step 0.02\nscene gameplay\nframes\n5\t\t\t\t0 0 ----\n", ":6: frame length 5 is not between 0 and 1 s")]
    [InlineData("tillwick-input 1\nseed 1\nfixed_step 0.02\nframes\n", "the recording has no scene or no frames")]
    public void A_damaged_recording_is_refused_with_its_line(string text, string message)
    {
        var path = Path.Combine(_dir, "bad.rec");
        File.WriteAllText(path, text);
        var e = Assert.Throws<InvalidDataException>(() => InputTape.Load(path));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void The_command_line_refuses_a_replay_mixed_with_a_start_and_a_recording_of_every_level()
    {
        Assert.Throws<ArgumentException>(() => GameOptions.Parse(["--replay", "a", "--level", "0"]));
        Assert.Throws<ArgumentException>(() => GameOptions.Parse(["--replay", "a", "--record", "b"]));
        // Refused for want of a --level: the recording run above passes the same two flags with
        // one and is accepted.
        Assert.Throws<ArgumentException>(() => GameOptions.Parse(["--record", "b", "--autoplay"]));
        var run = GameProcess.Run(null, Path.Combine(_dir, "data"), "--headless", "--replay", Path.Combine(_dir, "missing.rec"));
        // The flags themselves parse; the missing file is found only when the replay is loaded,
        // and the game then ends with code 2.
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("Tillwick cannot replay:", run.Stderr);
    }
}
