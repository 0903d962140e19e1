/*
 * Runs DataManager against real save files in a temporary folder and checks both its in-memory
 * record and what SaveLoadData reads back from disk. Most tests get a manager from Started, change
 * it and load the file separately, which shows whether an operation saved by itself. Tests of
 * missing or partial records assign Data directly instead. The data folder, the log and the
 * DataWrites hooks are static, so SaveFolder has to exist before a manager loads, and a test that
 * sets a hook must clear it.
 */
using Tillwick.Engine.Diagnostics;
using Tillwick.Game;

namespace Tillwick.Game.Tests.Save;

public class DataManagerTests : IDisposable
{
    private readonly SaveFolder _folder = new();
    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// With no file present this writes the default record, otherwise it loads the file, so the
    /// first call in a test also creates the save.
    /// </summary>
    private static DataManager Started()
    {
        var manager = new DataManager();
        manager.LoadOrCreateData();
        return manager;
    }

    [Fact]
    public void First_run_writes_the_default_record_and_the_next_run_loads_it()
    {
        var first = Started();

        Assert.True(_folder.Log_.Contains("Default"));
        Assert.Equal(SaveFolder.Dump(new GameData()), SaveFolder.Dump(SaveLoadData.LoadData()));
        Assert.True(first.LevelIsUnlock(0, 0));
        // The default episode has ten levels; index 0 is open and indexes 1 to 9 are locked.
        Assert.All(Enumerable.Range(1, 9), i => Assert.False(first.LevelIsUnlock(0, i)));
        Assert.Equal("Level1", first.CurrentLevelScene());

        var second = Started();
        Assert.True(_folder.Log_.Contains("Load From file"));
        Assert.Equal(SaveFolder.Dump(first.Data), SaveFolder.Dump(second.Data));
    }

    [Fact]
    public void SetCoins_shows_X_and_the_total_and_leaves_it_in_the_file()
    {
        var manager = Started();
        var before = manager.Data;
        string? shown = null;

        manager.SetCoins(50, t => shown = t);

        Assert.Equal("X50", shown);
        Assert.Equal(50, manager.GetCoins());
        Assert.NotSame(before, manager.Data); // the copy read back from the file
        Assert.Equal(50, SaveLoadData.LoadData()!.m_PlayerData!.PlayerCoins);

        manager.SetCoins(-20, null);
        // Adding int.MaxValue to a total that is still above zero would overflow an int.
        manager.SetCoins(int.MaxValue, t => shown = t);
        Assert.Equal("X" + int.MaxValue, shown); // the total saturates instead of wrapping negative
    }

    [Fact]
    public void A_save_the_disk_refuses_keeps_the_record_and_is_written_after_a_back_off()
    {
        var manager = Started();
        double now = 0;
        // The lambda captures the variable, so advancing now in the loops moves the clock without
        // real waiting.
        Tillwick.Engine.Storage.DataWrites.Clock = () => now;
        bool full = true;
        int opened = 0;
        // Refused attempts are counted too, because the counter rises before the throw.
        Tillwick.Engine.Storage.DataWrites.StreamFilter = s => { opened++; return full ? throw new IOException("No space left on device", 28) : s; };
        try
        {
            manager.SetCoins(50, null);
            Assert.Equal(50, manager.GetCoins()); // kept in memory, not replaced by the old file
            Assert.True(manager.HasUnsavedChanges);
            // 600 frames of 1/60 s cover 10 seconds. RetryUnsaved is called on each frame but
            // tries only after waits of 1, 2 and 4 s, so with the first save at 0 there are about
            // four attempts.
            for (int frame = 0; frame < 600; frame++, now += 1 / 60.0) manager.RetryUnsaved();
            Assert.InRange(opened, 3, 5); // at 0, 1, 3 and 7 s
            full = false;
            // The next wait is 8 s, which puts the next try near 15 s, inside this second stretch
            // from 10 to 20 s.
            for (int frame = 0; frame < 600; frame++, now += 1 / 60.0) manager.RetryUnsaved();
            Assert.False(manager.HasUnsavedChanges);
            Assert.Equal(50, SaveLoadData.LoadData()!.m_PlayerData!.PlayerCoins);
        }
        finally
        {
            Tillwick.Engine.Storage.DataWrites.StreamFilter = null;
            Tillwick.Engine.Storage.DataWrites.Reset();
        }
    }

    [Fact]
    public void UnlockNextLevel_is_lost_on_load_because_it_is_never_saved()
    {
        var manager = Started();
        manager.UnlockNextLevel();
        Assert.True(manager.LevelIsUnlock(0, 1));

        // Load replaces Data with the record in the file, where level 1 is still locked.
        manager.Load();

        Assert.False(manager.LevelIsUnlock(0, 1));
    }

    [Fact]
    public void Unlocking_all_levels_and_weapons_is_saved()
    {
        var manager = Started();
        manager.UnlockAllLevels(0);
        manager.UnlockAllWeapons();

        // Reading the file instead of the manager proves that both calls saved without a separate
        // Save.
        var saved = SaveLoadData.LoadData()!;
        Assert.All(saved.m_EpisodeData![0]!.m_LevelData!, l => Assert.True(l!.Unlock));
        Assert.All(saved.m_WeaponData!.m_Weapons!.SelectMany(c => c!.Weapon!), w => Assert.True(w!.unlock));
    }

    [Fact]
    public void Load_without_a_file_leaves_Data_as_none()
    {
        var manager = new DataManager { Data = new GameData() };
        // Data starts as a real record to show that a failed load replaces it with null rather
        // than keeping it.
        manager.Load();
        Assert.Null(manager.Data);
        Assert.True(_folder.Log_.Contains("No File Found"));
    }

    public static TheoryData<string> EmptyRecords => new() { "none", "empty parts", "out of range" };

    [Theory]
    [MemberData(nameof(EmptyRecords))]
    public void Operations_do_nothing_harmful_on_a_missing_or_partial_record(string kind)
    {
        // The three kinds are no record at all, a record whose parts and some array slots are
        // null, and a complete record whose current indexes lie outside its arrays.
        var data = kind switch
        {
            "none" => null,
            "empty parts" => new GameData { m_PlayerData = null, m_WeaponData = null, m_EpisodeData = [null, new EpisodeData(3, true) { m_LevelData = [new LevelData("a", false), null, new LevelData("c", false)] }] },
            _ => new GameData { CurrentEpisode = 5, CurrentLevel = int.MaxValue },
        };
        var manager = new DataManager { Data = data };
        string? shown = null;

        // Only the out-of-range record has player data, so only there do coins change and the
        // callback run.
        bool hasCoins = kind == "out of range";
        manager.SetCoins(50, t => shown = t);
        Assert.Equal(hasCoins ? "X50" : null, shown);
        Assert.Equal(hasCoins ? 50 : 0, manager.GetCoins());
        Assert.Equal(hasCoins, manager.LevelIsUnlock(0, 0)); // only that record has a first episode
        Assert.False(manager.LevelIsUnlock(-1, 99));
        Assert.Null(manager.CurrentLevelScene());
        manager.UnlockNextLevel();
        manager.UnlockAllLevels(-3);
        manager.UnlockAllLevels(1);
        manager.UnlockAllWeapons();
        manager.SaveAndLoad();
        manager.Save();

        // Without a record nothing may be written, so no file appears even after Save and
        // SaveAndLoad.
        Assert.Equal(kind != "none", SaveLoadData.FileCheck());
        if (kind == "empty parts") Assert.True(manager.LevelIsUnlock(1, 2)); // unlocked and saved by UnlockAllLevels(1)
        // A load that finds no file logs an error, so SaveAndLoad must not try to load when there
        // was no record to save.
        Assert.DoesNotContain(_folder.Log_.Entries, e => e.Level == LogLevel.Error);
    }
}
