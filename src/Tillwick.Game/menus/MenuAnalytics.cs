// Screen views from the menus: through the game's tracker when there is one, never failing the screen.
namespace Tillwick.Game;

internal static class MenuAnalytics
{
    public static void Screen(string name)
    {
        var tracker = GoogleAnalytics.instance;
        if (!Component.Live(tracker)) return;
        try { tracker!.LogScreen(name); }
        catch (Exception) { /* analytics never stops a screen */ }
    }
}
