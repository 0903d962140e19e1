namespace Tillwick.Game;

[Serializable]
public class EpisodeData
{
    public int EpisodeTotalLevel;
    public bool Unlock;
    public LevelData?[]? m_LevelData;

    /// <summary>Makes <paramref name="TotalLevel"/> empty level slots for the caller to fill.</summary>
    public EpisodeData(int TotalLevel, bool isUnlock)
    {
        EpisodeTotalLevel = TotalLevel;
        Unlock = isUnlock;
        m_LevelData = new LevelData?[TotalLevel];
    }
}
