namespace Tillwick.Game;

/// <summary>The numeric value is also the overlay's target opacity.</summary>
public enum FadingMode
{
    /// <summary>The overlay goes from opaque to clear and uncovers the scene.</summary>
    FadeOut = 0,
    /// <summary>The overlay goes from clear to opaque and covers the scene.</summary>
    FadeIn = 1,
}
