// Mutated and cut copies of a real save must only ever read as a record or as none.
using Tillwick.Game;

namespace Tillwick.Game.Tests.Save;

/// <summary>
/// One test feeds mutated bytes straight to the decoder, and the other sends them through files and
/// the recovery in LoadData. Fixed seeds repeat the same mutations on each run, so a reported case
/// number can be reproduced.
/// </summary>
public class SaveFileFuzzTests : IDisposable
{
    private readonly SaveFolder _folder = new();
    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Written over four bytes at a random place, these can turn a length, count or id into zero, a
    /// negative number, a huge one or one at a byte boundary.
    /// </summary>
    private static readonly int[] Extremes = [0, -1, 1, int.MaxValue, int.MinValue, 255, 256, 65_536];

    /// <summary>
    /// Makes one to five edits on a copy, since the upper bound of Next is exclusive; the original
    /// stays unchanged for the next case.
    /// </summary>
    private static byte[] Mutate(byte[] original, Random random)
    {
        var bytes = original.ToList();
        int edits = random.Next(1, 6);
        // An edit can remove all the bytes, and the loop then stops because there is no position
        // left to index.
        for (int e = 0; e < edits && bytes.Count > 0; e++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(6))
            {
                case 0: bytes[at] = (byte)random.Next(256); break;
                case 1: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                // The count is clipped to the end: at position 98 of 100, a request for 8 removes
                // 2.
                case 2: bytes.RemoveRange(at, Math.Min(random.Next(1, 9), bytes.Count - at)); break;
                case 3: bytes.InsertRange(at, Enumerable.Range(0, random.Next(1, 9)).Select(_ => (byte)random.Next(256))); break;
                case 4:
                    var value = BitConverter.GetBytes(Extremes[random.Next(Extremes.Length)]);
                    // Within the last three bytes only part of the value fits, and the rest is
                    // dropped.
                    for (int i = 0; i < 4 && at + i < bytes.Count; i++) bytes[at + i] = value[i];
                    break;
                default: bytes.RemoveRange(at, bytes.Count - at); break; // cut short
            }
        }
        return bytes.ToArray();
    }

    [Fact(Timeout = 120_000)]
    public async Task Thousands_of_damaged_copies_never_crash_and_read_as_a_record_or_none()
    {
        var original = GameDataCodec.Encode(SaveFolder.Changed());
        var outcomes = new Dictionary<GameDataCodec.Outcome, int>();
        // The Timeout of a test works only while the test awaits, so the loop runs on another
        // thread instead of blocking the test method.
        await Task.Run(() =>
        {
            var random = new Random(20_240_601);
            for (int n = 0; n < 3000; n++)
            {
                var bytes = Mutate(original, random);
                var outcome = GameDataCodec.Decode(bytes, out var data, out var error);
                // Compares two conditions: the outcome is Record exactly when data is present.
                Assert.True(outcome is GameDataCodec.Outcome.Record == data is not null, $"case {n}: {outcome} with data {data}");
                Assert.True(outcome is not GameDataCodec.Outcome.Unreadable || error is not null, $"case {n}");
                outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
            }
        });
        // The mutations reach both sides of the reader, not only its first check.
        Assert.True(outcomes.GetValueOrDefault(GameDataCodec.Outcome.Record) > 0);
        Assert.True(outcomes.GetValueOrDefault(GameDataCodec.Outcome.Unreadable) > 0);
    }

    [Fact]
    public void Damaged_files_on_disk_load_as_a_record_or_none_without_throwing()
    {
        var original = GameDataCodec.Encode(new GameData());
        var random = new Random(7);
        for (int n = 0; n < 100; n++)
        {
            File.WriteAllBytes(SaveLoadData.FilePath, Mutate(original, random));
            var loaded = SaveLoadData.LoadData();

            // Whatever was loaded is what the file now holds: it was good, or it was replaced by the default record.
            var onDisk = GameDataCodec.Decode(File.ReadAllBytes(SaveLoadData.FilePath), out var reread, out _);
            // A null result is accepted only when the file still decodes as NotGameData; in the
            // other rounds a readable record must be on disk after the load.
            Assert.Equal(loaded is null ? GameDataCodec.Outcome.NotGameData : GameDataCodec.Outcome.Record, onDisk);
            Assert.Equal(SaveFolder.Dump(loaded), SaveFolder.Dump(reread));
        }
    }
}
