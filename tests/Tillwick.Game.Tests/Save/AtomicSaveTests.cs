// A save cut off at any byte must leave a readable file: the old one, or the new one once complete.
using Tillwick.Game;

namespace Tillwick.Game.Tests.Save;

/// <summary>
/// xunit builds a new instance for each test, so every test starts in its own empty temporary
/// folder and the save paths point into it until Dispose.
/// </summary>
public class AtomicSaveTests : IDisposable
{
    private readonly SaveFolder _folder = new();
    public void Dispose() => _folder.Dispose();

    /// <summary>Passes writes through until a shared byte budget runs out, then fails as a full disk or a dying process would.</summary>
    private sealed class Budget(int bytes)
    {
        /// <summary>
        /// One count is shared by all streams wrapped by the same Budget, so the copy of the old
        /// file and the new file draw on a single total.
        /// </summary>
        public int Left = bytes;
        public Stream Wrap(Stream inner) => new FailingStream(inner, this);
    }

    /// <summary>
    /// Disposing the wrapper does not close inner, so whoever opened inner must close it.
    /// </summary>
    private sealed class FailingStream(Stream inner, Budget budget) : Stream
    {
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // With 10 bytes left, a 16-byte write puts 10 bytes into inner, brings Left to 0 and
            // throws, which leaves a partly written file. A write that fits exactly does not
            // throw, so a budget equal to the total succeeds.
            int take = Math.Min(buffer.Length, budget.Left);
            inner.Write(buffer[..take]);
            budget.Left -= take;
            if (take < buffer.Length) throw new IOException("simulated failure");
        }

        public override void Flush() => inner.Flush();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    [Fact]
    public void A_save_failing_after_any_number_of_bytes_leaves_the_old_or_the_new_file()
    {
        // Coins of 1, 2 and 3 mark the backup, the current file and the new record, so a loaded
        // count tells which one survived.
        var oldest = GameDataCodec.Encode(new GameData { m_PlayerData = new PlayerData(1) });
        var old = GameDataCodec.Encode(new GameData { m_PlayerData = new PlayerData(2) });
        var next = new GameData { m_PlayerData = new PlayerData(3) };
        int total = GameDataCodec.Encode(next).Length + old.Length; // the new file and the copy of the old one

        for (int n = 0; n <= total; n++)
        {
            // Both files are reset in each round, so no cut-off point depends on what the round
            // before it left behind.
            File.WriteAllBytes(SaveLoadData.FilePath, old);
            File.WriteAllBytes(SaveLoadData.BackupPath, oldest);

            bool saved = SaveLoadData.TrySave(next, new Budget(n).Wrap);

            Assert.Equal(n == total, saved);
            Assert.Equal(saved ? 3 : 2, SaveLoadData.LoadData()!.m_PlayerData!.PlayerCoins);
            // The old file becomes the backup only when the save completes. After a failure the
            // backup must still hold the oldest bytes, not a partial copy.
            Assert.Equal(saved ? old : oldest, File.ReadAllBytes(SaveLoadData.BackupPath));
            Assert.Equal(["Quillmoth.Data", "Quillmoth.Data.bak"], _folder.Files()); // no temporary file left behind
        }
    }

    [Fact]
    public void A_failed_save_is_logged_and_keeps_the_record_in_memory()
    {
        var manager = new DataManager { Data = new GameData() };
        SaveLoadData.SaveData(manager.Data);
        // A directory already holding the .tmp name makes creating a file there fail.
        Directory.CreateDirectory(SaveLoadData.FilePath + ".tmp"); // the temporary file cannot be created

        manager.SetCoins(50, null);

        Assert.Equal(50, manager.GetCoins());
        Assert.True(_folder.Log_.Contains(Engine.Diagnostics.LogLevel.Error, "Could not write Quillmoth.Data"));
        Directory.Delete(SaveLoadData.FilePath + ".tmp");
        // The file still holds the first save with 0 coins, while the manager keeps 50 in memory.
        Assert.Equal(0, SaveLoadData.LoadData()!.m_PlayerData!.PlayerCoins);
    }
}
