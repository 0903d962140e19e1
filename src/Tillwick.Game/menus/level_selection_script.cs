namespace Tillwick.Game;

/// <summary>The level selection screen. This file holds the selected level; the screen itself lives beside it.</summary>
public partial class level_selection_script : Behaviour
{
    /// <summary>The selected level index, 0-based; lives for the run, not saved.</summary>
    public static int level;
}
