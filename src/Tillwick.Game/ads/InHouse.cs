// The in-house ad objects that the main menu creates from resource templates.
namespace Tillwick.Game;

internal static class InHouse
{
    /// <summary>Switches on the full-screen panel of "Big(Clone)" (child path first/first/first), if it exists.</summary>
    public static void ShowFullScreenPanel()
    {
        var big = SceneObject.FindByName("Big(Clone)");
        var t = big?.Transform;
        for (int depth = 0; depth < 3 && t is not null; depth++) t = t.ChildCount > 0 ? t.GetChild(0) : null;
        t?.SceneObject.SetActive(true);
    }
}
