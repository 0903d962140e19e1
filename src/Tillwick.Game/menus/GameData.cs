// The saved game: the root of the save file. Field order is the order in the file.
namespace Tillwick.Game;

[Serializable]
public class GameData
{
    public PlayerData? m_PlayerData = new PlayerData(0);
    public CharacterData? m_CharacterData = new CharacterData(0);
    public WeaponData? m_WeaponData = new WeaponData();
    public int CurrentEpisode;
    public int CurrentLevel;
    public EpisodeData?[]? m_EpisodeData = DefaultEpisodes();

    private static EpisodeData?[] DefaultEpisodes()
    {
        var episode = new EpisodeData(10, true);
        for (int i = 0; i < episode.m_LevelData!.Length; i++)
            episode.m_LevelData[i] = new LevelData("Level" + (i + 1), i == 0);
        return [episode];
    }
}
