/*
 * Checks the game's sound files as they lie in the repository, without playing them. One test
 * compares a fixed list of names with the folder; a theory then runs once for each wav file found
 * there. For each clip ReadPcm16 checks the container and returns the samples, which are tested
 * for loudness and, if the clip loops, for a click where its end meets its start. The folder is
 * found by walking up from the test's output directory, so the tests need to run inside a
 * checkout.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tillwick.Engine.Tests;

public class SoundFilesTests
{
    private static readonly string SoundsDir = Path.Combine(FindRepositoryRoot(), "content", "sounds");

    /// <summary>
    /// Names without extension, matched exactly against the file name. A new looping clip has to be
    /// added here, or its seam is not checked.
    /// </summary>
    private static readonly string[] LoopingClips =
        ["music_menu", "music_field", "engine_tractor", "engine_harvester", "water_spray"];

    /// <summary>
    /// Rows come from the folder and not from the list of expected names, so an added clip is
    /// checked without touching this code. Sorting gives the same order on every file system.
    /// </summary>
    public static TheoryData<string> Clips()
    {
        var data = new TheoryData<string>();
        foreach (string path in Directory.GetFiles(SoundsDir, "*.wav").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(path));
        return data;
    }

    [Fact]
    public void The_clips_the_game_plays_are_all_there()
    {
        string[] expected =
        [
            "button_click", "music_menu", "music_field", "mission_complete", "mission_failed",
            "engine_tractor", "engine_harvester", "door", "footstep_ground", "footstep_water",
            "hen", "cow", "sheep", "water_spray",
        ];
        string[] missing = expected.Where(n => !File.Exists(Path.Combine(SoundsDir, n + ".wav"))).ToArray();
        Assert.Empty(missing);
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_is_pcm_wave_with_audible_data(string file)
    {
        byte[] bytes = File.ReadAllBytes(Path.Combine(SoundsDir, file));
        short[] samples = ReadPcm16(bytes, out int channels);

        Assert.True(samples.Length / channels > 0, "no frames");
        // Widened to int first, because Math.Abs throws for the short -32768. As an int it becomes
        // 32768, which the full-scale check below then rejects.
        int peak = samples.Max(s => Math.Abs((int)s));
        Assert.True(peak > 1000, $"peak {peak} is near silence");
        Assert.True(peak < 32767, "clip is clipped at full scale");

        if (LoopingClips.Contains(Path.GetFileNameWithoutExtension(file)))
        {
            // A click at the loop point is a jump from the last sample to the first that is much
            // larger than the steps the wave takes just before and after it.
            const int window = 32;
            int n = samples.Length;
            int nearby = 0;
            // Collects the largest step among 31 pairs at each end: samples 1 to 32, and n-33 to
            // n-2. A looping clip needs at least 33 samples, or the index runs out of range.
            for (int i = 1; i < window; i++)
            {
                nearby = Math.Max(nearby, Math.Abs(samples[i + 1] - samples[i]));
                nearby = Math.Max(nearby, Math.Abs(samples[n - 2 - i] - samples[n - 1 - i]));
            }
            // The limit grows with the wave's own movement: with steps of up to 100 nearby the
            // seam may jump 364. The extra 64 leaves room for small noise where the ends are
            // silent and the steps are 0.
            int seam = Math.Abs(samples[0] - samples[n - 1]);
            Assert.True(seam <= 3 * nearby + 64, $"loop seam jumps {seam}, steps around it are at most {nearby}");
        }
    }

    /// <summary>Walks the RIFF chunks; asserts a 16-bit PCM format chunk and returns the data chunk's samples.</summary>
    private static short[] ReadPcm16(byte[] bytes, out int channels)
    {
        Assert.True(bytes.Length >= 12, "file too short for a RIFF header");
        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(bytes, 8, 4));
        // The RIFF size leaves out the tag and the size field itself, hence the 8. A cut-off file
        // or extra bytes at the end make it disagree.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));

        channels = 0;
        short[]? samples = null;
        // Skips the RIFF tag, the size and the WAVE tag, 4 bytes each, to reach the first chunk.
        int at = 12;
        while (at + 8 <= bytes.Length)
        {
            string id = Encoding.ASCII.GetString(bytes, at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 4));
            // The size is read as a signed number, so a field above 2147483647 comes out negative
            // and fails here. The check has to precede the slice below, which would otherwise
            // throw without naming the chunk.
            Assert.True(size >= 0 && at + 8 + size <= bytes.Length, $"chunk '{id}' runs past the end of the file");
            ReadOnlySpan<byte> body = bytes.AsSpan(at + 8, size);
            if (id == "fmt ")
            {
                // Format 1 is plain PCM. The fields follow at fixed offsets: channels at 2, sample
                // rate at 4, bytes per second at 8, block size at 12 and bits per sample at 14.
                Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(body));
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                int rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                int blockAlign = BinaryPrimitives.ReadInt16LittleEndian(body[12..]);
                int bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
                Assert.InRange(channels, 1, 2);
                Assert.Equal(16, bits);
                Assert.InRange(rate, 8000, 48000);
                // A frame is 2 bytes per channel. For stereo at 44100 Hz that makes a block of 4
                // and a byte rate of 176400, which the next check compares.
                Assert.Equal(channels * 2, blockAlign);
                Assert.Equal(rate * blockAlign, BinaryPrimitives.ReadInt32LittleEndian(body[8..]));
            }
            else if (id == "data")
            {
                // The count is still 0 until a format chunk was read, so it doubles as the sign
                // that the chunks come in the right order.
                Assert.True(channels > 0, "data chunk comes before the format chunk");
                samples = new short[size / 2];
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]);
            }
            // Chunks start on even offsets, so an odd one is followed by a padding byte its size
            // doesn't count: size 5 moves on by 8 + 5 + 1 = 14. Chunks with other ids are stepped
            // over the same way.
            at += 8 + size + (size & 1);
        }
        Assert.NotNull(samples);
        return samples;
    }

    /// <summary>
    /// Climbs from the test binaries' folder until a directory holds Tillwick.slnx, so it doesn't
    /// depend on the working directory or on how deep the build output lies.
    /// </summary>
    private static string FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tillwick.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("Tillwick.slnx not found above " + AppContext.BaseDirectory);
    }
}
