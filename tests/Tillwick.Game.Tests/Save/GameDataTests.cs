/*
 * Pins down the shape of the default record, what the constructors fill in, and the plain save and
 * load cycle. The default matters beyond a first run, because it also replaces a save that cannot
 * be recovered. Round trips go through SaveData and LoadData and are compared as text dumps, while
 * the backup test compares encoded bytes. Each test has its own folder, so the file lists show
 * exactly what that test left on disk.
 */
using Tillwick.Game;

namespace Tillwick.Game.Tests.Save;

public class GameDataTests : IDisposable
{
    private readonly SaveFolder _folder = new();
    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Default_record_has_one_episode_of_ten_levels_and_two_weapon_categories()
    {
        var data = new GameData();

        Assert.Equal(0, data.m_PlayerData!.PlayerCoins);
        Assert.Equal(0, data.m_CharacterData!.CurrentCharacter);
        Assert.Equal((0, 0, 0), (data.m_WeaponData!.CurrentLightWeapon, data.m_WeaponData.CurrentHeavyWeapon, data.m_WeaponData.CurrentRangedWeapon));
        Assert.Equal((0, 0), (data.CurrentEpisode, data.CurrentLevel));
        Assert.Equal(2, data.m_WeaponData.m_Weapons!.Length);
        foreach (var category in data.m_WeaponData.m_Weapons)
        {
            Assert.All(category!.Weapon!, w => Assert.Equal("Weapon", w!.Name));
            // Each category has five weapons, and only the first starts unlocked.
            Assert.Equal([true, false, false, false, false], category.Weapon!.Select(w => w!.unlock));
        }
        var episode = Assert.Single(data.m_EpisodeData!)!;
        Assert.Equal((10, true), (episode.EpisodeTotalLevel, episode.Unlock));
        // Scene names count from 1 while array indexes count from 0, so index 0 is Level1 and
        // index 9 is Level10.
        Assert.Equal(Enumerable.Range(1, 10).Select(i => "Level" + i), episode.m_LevelData!.Select(l => l!.LevelSceneName));
        Assert.Equal([true, .. Enumerable.Repeat(false, 9)], episode.m_LevelData!.Select(l => l!.Unlock));
    }

    [Fact]
    public void Constructors_leave_empty_slots_for_the_caller()
    {
        // Assert.Equal compares arrays element by element, so this expects three null slots. Code
        // that builds a category or an episode must fill the slots before reading them.
        Assert.Equal(new WeaponSelectionData?[3], new WeaponCategoriesData(3).Weapon);
        var episode = new EpisodeData(4, false);
        Assert.Equal((4, false), (episode.EpisodeTotalLevel, episode.Unlock));
        Assert.Equal(new LevelData?[4], episode.m_LevelData);
    }

    public static TheoryData<string> Records => new() { "default", "changed" };

    private static GameData Make(string name) => name == "default" ? new GameData() : SaveFolder.Changed();

    [Theory]
    [MemberData(nameof(Records))]
    public void Save_then_load_gives_the_same_record(string name)
    {
        var data = Make(name);

        SaveLoadData.SaveData(data);
        var loaded = SaveLoadData.LoadData();

        // The loaded record must be a new object, or the dump comparison below would compare the
        // record with itself.
        Assert.NotSame(data, loaded);
        Assert.Equal(SaveFolder.Dump(data), SaveFolder.Dump(loaded));
        Assert.True(SaveLoadData.FileCheck());
        // A first save has no earlier file to keep, so there is no backup, and no temporary file
        // remains.
        Assert.Equal(["Quillmoth.Data"], _folder.Files());
    }

    [Fact]
    public void Missing_file_logs_no_file_found_and_loads_none()
    {
        Assert.False(SaveLoadData.FileCheck());
        Assert.Null(SaveLoadData.LoadData());
        Assert.Contains(_folder.Log_.Entries, e => e is { Level: Engine.Diagnostics.LogLevel.Error, Message: "No File Found" });
        // A missing file is not treated as damage: LoadData writes no default record, and creating
        // one is left to DataManager.LoadOrCreateData.
        Assert.Empty(_folder.Files());
    }

    [Fact]
    public void Saving_keeps_the_previous_file_as_backup()
    {
        var first = new GameData();
        // Five coins make the two encodings differ, so the byte comparisons can tell which save
        // ended up in which file.
        var second = new GameData { m_PlayerData = new PlayerData(5) };
        SaveLoadData.SaveData(first);
        SaveLoadData.SaveData(second);

        Assert.Equal(File.ReadAllBytes(SaveLoadData.BackupPath), GameDataCodec.Encode(first));
        Assert.Equal(File.ReadAllBytes(SaveLoadData.FilePath), GameDataCodec.Encode(second));
        Assert.Equal(["Quillmoth.Data", "Quillmoth.Data.bak"], _folder.Files());
    }
}
