namespace Tillwick.Game;

/// <summary>One activity of the scene and the level index (0-based) it belongs to.</summary>
public sealed class ActivityData
{
    public int LevelIndex;
    public Activity? m_Activity;
}
