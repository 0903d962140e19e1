// A save file that is there but cannot be read is kept aside and replaced by the backup, or else by the default record.
using Tillwick.Engine.Diagnostics;
using Tillwick.Engine.Storage;
using Tillwick.Game;

namespace Tillwick.Game.Tests.Save;

/// <summary>
/// Each test plants bytes at the main and backup paths, calls LoadData or SaveData, and then
/// compares the files byte for byte to see which one was moved, copied or left alone.
/// </summary>
public class DamagedFileTests : IDisposable
{
    private readonly SaveFolder _folder = new();
    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Good holds 40 coins, while the backups built in these tests hold 30, so the loaded count
    /// shows which file was used.
    /// </summary>
    private static readonly byte[] Good = GameDataCodec.Encode(new GameData { m_PlayerData = new PlayerData(40) });

    /// <summary>
    /// The string only labels the case in a failure message; the bytes are what gets written as the
    /// save file.
    /// </summary>
    public static TheoryData<string, byte[]> Damage => new()
    {
        { "empty", [] },
        { "cut short", Good[..(Good.Length / 2)] },
        { "not the format", "{\"coins\": 40}"u8.ToArray() },
        { "a member of the wrong class", Swap(Good, "PlayerData", "PlayerDatb") },
        { "a member missing", Swap(Good, "PlayerCoins", "PlayerCoinz") },
    };

    /// <summary>
    /// Latin-1 maps each byte to one character and back, so the binary parts survive the round
    /// trip. Keep from and to equally long, as the cases above do, or the length prefixes of the
    /// strings in the file no longer match and the case tests a different kind of damage.
    /// </summary>
    private static byte[] Swap(byte[] bytes, string from, string to)
    {
        var text = System.Text.Encoding.Latin1.GetString(bytes);
        // Without this check, a renamed member would make Replace do nothing and the case would
        // quietly test an undamaged file.
        Assert.Contains(from, text);
        return System.Text.Encoding.Latin1.GetBytes(text.Replace(from, to));
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void The_backup_replaces_a_damaged_file(string damage, byte[] bytes)
    {
        var backup = GameDataCodec.Encode(new GameData { m_PlayerData = new PlayerData(30) });
        File.WriteAllBytes(SaveLoadData.FilePath, bytes);
        File.WriteAllBytes(SaveLoadData.BackupPath, backup);

        var loaded = SaveLoadData.LoadData();

        Assert.True(loaded?.m_PlayerData?.PlayerCoins == 30, damage);
        // The damaged bytes are kept unchanged under the corrupt name, and the backup is copied
        // rather than moved, so the main and backup files end up identical.
        Assert.Equal(bytes, File.ReadAllBytes(SaveLoadData.CorruptPath));
        Assert.Equal(backup, File.ReadAllBytes(SaveLoadData.FilePath));
        Assert.Equal(backup, File.ReadAllBytes(SaveLoadData.BackupPath));
        Assert.True(_folder.Log_.Contains(LogLevel.Error, "Quillmoth.Data could not be read"));
    }

    [Fact]
    public void Without_a_good_backup_the_default_record_is_loaded_and_written()
    {
        // Neither cut file can be decoded, so only the default record is left. The lengths differ,
        // 10 and 20 bytes, so the last assertion proves that the kept copy came from the main
        // file.
        File.WriteAllBytes(SaveLoadData.FilePath, Good[..10]);
        File.WriteAllBytes(SaveLoadData.BackupPath, Good[..20]);

        var loaded = SaveLoadData.LoadData();

        Assert.Equal(SaveFolder.Dump(new GameData()), SaveFolder.Dump(loaded));
        Assert.Equal(GameDataCodec.Encode(new GameData()), File.ReadAllBytes(SaveLoadData.FilePath));
        Assert.Equal(Good[..10], File.ReadAllBytes(SaveLoadData.CorruptPath));
    }

    [Fact]
    public void The_newest_three_damaged_copies_are_kept()
    {
        // Each round overwrites the default record written by the load before it with the single
        // byte i. After five rounds .corrupt holds 4, .corrupt.1 holds 3 and .corrupt.2 holds 2,
        // while 0 and 1 have been dropped.
        for (byte i = 0; i < 5; i++)
        {
            File.WriteAllBytes(SaveLoadData.FilePath, [i]);
            Assert.NotNull(SaveLoadData.LoadData());
        }

        Assert.Equal(["Quillmoth.Data", "Quillmoth.Data.corrupt", "Quillmoth.Data.corrupt.1", "Quillmoth.Data.corrupt.2"], _folder.Files());
        Assert.Equal(new byte[] { 4 }, File.ReadAllBytes(SaveLoadData.CorruptPath));
        Assert.Equal(new byte[] { 2 }, File.ReadAllBytes(SaveLoadData.CorruptPath + ".2"));
    }

    [Fact]
    public void A_damaged_save_on_a_full_disk_piles_up_nothing_and_is_told_once()
    {
        File.WriteAllBytes(SaveLoadData.FilePath, Good[..10]);
        var backup = GameDataCodec.Encode(new GameData { m_PlayerData = new PlayerData(30) });
        File.WriteAllBytes(SaveLoadData.BackupPath, backup);
        // The filter throws whenever a stream is opened through DataWrites, so neither a corrupt
        // copy nor a repaired main file can be written.
        DataWrites.StreamFilter = _ => throw new IOException("No space left on device", 28);
        try
        {
            // Each load must still return the backup's 30 coins even though the repair fails, and
            // five failures may log the full disk only once.
            for (int i = 0; i < 5; i++) Assert.Equal(30, SaveLoadData.LoadData()?.m_PlayerData?.PlayerCoins);
        }
        finally { DataWrites.StreamFilter = null; }

        Assert.Equal(["Quillmoth.Data", "Quillmoth.Data.bak"], _folder.Files());
        Assert.Single(_folder.Log_.Entries, e => e.Message.StartsWith("Could not write Quillmoth.Data: the disk is full", StringComparison.Ordinal));
        Assert.Equal(30, SaveLoadData.LoadData()?.m_PlayerData?.PlayerCoins);
        // Once writing works again, a single load finishes the repair that the earlier ones could
        // not.
        Assert.Equal(backup, File.ReadAllBytes(SaveLoadData.FilePath));
    }

    [Fact]
    public void A_reader_that_cannot_run_leaves_a_good_file_alone()
    {
        File.WriteAllBytes(SaveLoadData.FilePath, Good);
        var decoder = GameDataCodec.Decoder;
        // A decoder that cannot start says nothing about the file's content. LoadData must return
        // null without setting the file aside or writing a default over it, or a good save would
        // be lost to a broken installation.
        GameDataCodec.Decoder = _ => throw new FileNotFoundException("Could not load file or assembly 'System.Formats.Nrbf'.");
        try { Assert.Null(SaveLoadData.LoadData()); }
        finally { GameDataCodec.Decoder = decoder; }

        Assert.Equal(["Quillmoth.Data"], _folder.Files());
        Assert.Equal(40, SaveLoadData.LoadData()?.m_PlayerData?.PlayerCoins);
    }

    [Fact]
    public void A_damaged_file_is_not_kept_as_the_backup_by_the_next_save()
    {
        // A save normally turns the current file into the backup. Here that file is cut to 30
        // bytes, so copying it would destroy the only good record.
        File.WriteAllBytes(SaveLoadData.FilePath, Good[..30]);
        File.WriteAllBytes(SaveLoadData.BackupPath, Good);

        SaveLoadData.SaveData(new GameData());

        Assert.Equal(Good, File.ReadAllBytes(SaveLoadData.BackupPath));
    }

    [Fact]
    public void A_file_damaged_after_the_game_wrote_it_is_still_not_kept_as_the_backup()
    {
        // Two saves are needed for a backup to exist. The file is then damaged behind the game's
        // back, so a save that relied on having written the file itself would copy the cut bytes
        // over the good backup.
        SaveLoadData.SaveData(new GameData());
        SaveLoadData.SaveData(new GameData()); // the backup is now the first save
        var goodBackup = File.ReadAllBytes(SaveLoadData.BackupPath);
        File.WriteAllBytes(SaveLoadData.FilePath, Good[..30]);

        SaveLoadData.SaveData(new GameData());

        Assert.Equal(goodBackup, File.ReadAllBytes(SaveLoadData.BackupPath));
        Assert.NotNull(SaveLoadData.LoadData());
    }

    [Fact]
    public void An_array_claiming_a_huge_length_is_refused_before_it_is_built()
    {
        // m_EpisodeData declared with int.MaxValue slots, all null in one record of a few bytes.
        var data = new GameData { m_EpisodeData = new EpisodeData?[300] };
        // 300 is 0x012C, stored low byte first as 2C 01 00 00. It is too large for the one-byte
        // null count, so the empty slots become one record: 0E followed by a four-byte count.
        var bytes = GameDataCodec.Encode(data);
        int at = IndexOf(bytes, [0x0E, 0x2C, 0x01, 0x00, 0x00]); // ObjectNullMultiple of 300
        // The same four bytes also occur inside the null record, at at + 1. The assertion below
        // makes sure the first match is the array's own length, and it also fails when the null
        // record is not found and at is -1.
        int lengthAt = IndexOf(bytes, [0x2C, 0x01, 0x00, 0x00]);   // the array's length, written before the nulls
        Assert.True(lengthAt < at);
        // Length and null count are raised together, so they still agree and the file is refused
        // for its size rather than for a mismatch. The + 1 skips the record's type byte.
        BitConverter.GetBytes(int.MaxValue).CopyTo(bytes, lengthAt);
        BitConverter.GetBytes(int.MaxValue).CopyTo(bytes, at + 1);

        Assert.Equal(GameDataCodec.Outcome.Unreadable, GameDataCodec.Decode(bytes, out var read, out _));
        Assert.Null(read);
    }

    private static int IndexOf(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle);
}
