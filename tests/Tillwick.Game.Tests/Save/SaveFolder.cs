// A temporary data folder with a log sink for one test.
using System.Text.Json;
using Tillwick.Engine.Diagnostics;
using Tillwick.Engine.Storage;
using Tillwick.Game;

namespace Tillwick.Game.Tests.Save;

public sealed class SaveFolder : IDisposable
{
    public SaveFolder()
    {
        Path = Directory.CreateTempSubdirectory("tillwick-save-").FullName;
        DataFolder.Override(Path);
        Log.AddSink(Log_);
    }

    public string Path { get; }
    public MemoryLogSink Log_ { get; } = new();
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public string[] Files() => Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        Log.RemoveSink(Log_);
        DataFolder.Override(null);
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    /// <summary>The whole record as text, for comparing records field by field.</summary>
    public static string Dump(GameData? data) => JsonSerializer.Serialize(data, Json);

    /// <summary>A record that differs from the default everywhere, with nulls and text the default lacks.</summary>
    public static GameData Changed()
    {
        var data = new GameData
        {
            m_PlayerData = new PlayerData(int.MaxValue),
            m_CharacterData = null,
            CurrentEpisode = 1,
            CurrentLevel = -7,
        };
        data.m_WeaponData!.CurrentHeavyWeapon = 3;
        data.m_WeaponData.m_Weapons![1]!.Weapon![2] = null;
        data.m_WeaponData.m_Weapons[0]!.Weapon![4]!.Name = "Sickle ñ 麦 🌾";
        // Gaps of one, of a few and of hundreds of empty slots.
        var second = new EpisodeData(600, false);
        for (int i = 0; i < 280; i += 7) second.m_LevelData![i] = new LevelData("Farm" + i, i % 2 == 0);
        second.m_LevelData![281] = new LevelData("", false);
        second.m_LevelData[599] = new LevelData(new string('x', 200), true);
        data.m_EpisodeData = [data.m_EpisodeData![0], second, null];
        return data;
    }
}
