// Owns the saved-game record for the whole run. Every operation is safe while Data is none or only partly filled.
using Tillwick.Engine.Diagnostics;

namespace Tillwick.Game;

public partial class DataManager
{
    /// <summary>The record in memory.</summary>
    public GameData? Data;

    /// <summary>Fills <see cref="Data"/> when the manager first comes up: from the save file, or a new default record that is saved.</summary>
    public void LoadOrCreateData()
    {
        if (SaveLoadData.FileCheck())
        {
            Data = SaveLoadData.LoadData();
            Log.Debug("Load From file");
        }
        else
        {
            Data = new GameData();
            SaveLoadData.SaveData(Data);
            Log.Debug("Default");
        }
    }

    /// <summary>Adds <paramref name="coins"/> (the total stays within the int range), shows "X" and the new total
    /// through <paramref name="text"/> when given, then saves and reloads.</summary>
    public void SetCoins(int coins, Action<string>? text)
    {
        if (Data?.m_PlayerData is not { } player) return;
        player.PlayerCoins = (int)Math.Clamp((long)player.PlayerCoins + coins, int.MinValue, int.MaxValue);
        text?.Invoke("X" + player.PlayerCoins.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SaveAndLoad();
    }

    /// <summary>Writes the record and replaces it with the copy read back from the file. When the write fails the
    /// record in memory is kept, so its changes are not lost before the next save.</summary>
    public void SaveAndLoad()
    {
        if (Data is null) return;
        if (Write()) Data = SaveLoadData.LoadData();
    }

    // A save the disk refused is tried again after a back-off (1 s, doubling to a minute), not lost and not every frame.
    private readonly Tillwick.Engine.Storage.RetrySchedule _retry = new();
    private bool _unsaved;

    /// <summary>Whether the record in memory is newer than the file because a write failed.</summary>
    public bool HasUnsavedChanges => _unsaved;

    private bool Write()
    {
        if (SaveLoadData.TrySave(Data))
        {
            _unsaved = false;
            _retry.Succeeded();
            return true;
        }
        _unsaved = Data is not null;
        _retry.Failed();
        return false;
    }

    /// <summary>Writes a record that a failed save left unsaved, when its back-off has passed.</summary>
    internal void RetryUnsaved()
    {
        if (_unsaved && _retry.Due) Write();
    }

    public int GetCoins() => Data?.m_PlayerData?.PlayerCoins ?? 0;

    public void Save()
    {
        if (Data is not null) Write();
    }

    public void Load() => Data = SaveLoadData.LoadData();

    public bool LevelIsUnlock(int Episodeindex, int Levelindex) => Level(Episodeindex, Levelindex)?.Unlock ?? false;

    /// <summary>The scene name of the current level, or null when there is no such level.</summary>
    public string? CurrentLevelScene() =>
        Data is null ? null : Level(Data.CurrentEpisode, Data.CurrentLevel)?.LevelSceneName;

    /// <summary>Unlocks the level after the current one, in memory only.</summary>
    public void UnlockNextLevel()
    {
        if (Data is null || Data.CurrentLevel == int.MaxValue) return;
        if (Level(Data.CurrentEpisode, Data.CurrentLevel + 1) is { } next) next.Unlock = true;
    }

    public void UnlockAllLevels(int episode)
    {
        if (Episode(episode)?.m_LevelData is not { } levels) return;
        foreach (var level in levels)
            if (level is not null) level.Unlock = true;
        SaveAndLoad();
    }

    public void UnlockAllWeapons()
    {
        if (Data?.m_WeaponData?.m_Weapons is not { } categories) return;
        foreach (var category in categories)
            foreach (var weapon in category?.Weapon ?? [])
                if (weapon is not null) weapon.unlock = true;
        SaveAndLoad();
    }

    private EpisodeData? Episode(int index) =>
        Data?.m_EpisodeData is { } episodes && (uint)index < (uint)episodes.Length ? episodes[index] : null;

    private LevelData? Level(int episode, int level) =>
        Episode(episode)?.m_LevelData is { } levels && (uint)level < (uint)levels.Length ? levels[level] : null;
}
