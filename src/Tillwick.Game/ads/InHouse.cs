// The in-house ad objects that the main menu creates from resource templates.
namespace Tillwick.Game;

internal static class InHouse
{
    public const string BannerClone = "Ban(Clone)";
    public const string FullScreenClone = "Big(Clone)";

    /// <summary>Switches on the full-screen panel of "Big(Clone)" (child path first/first/first), if it exists.</summary>
    public static void ShowFullScreenPanel() => FullScreenPanel()?.SetActive(true);

    public static SceneObject? FullScreenPanel()
    {
        var t = SceneObject.FindByName(FullScreenClone)?.Transform;
        for (int depth = 0; depth < 3 && t is not null; depth++) t = t.ChildCount > 0 ? t.GetChild(0) : null;
        return t?.SceneObject;
    }

    /// <summary>Switches the in-house banner picture (the first child of "Ban(Clone)") on or off, if it exists.</summary>
    public static void ShowBannerPicture(bool on) => BannerPicture()?.SetActive(on);

    public static SceneObject? BannerPicture()
    {
        var ban = SceneObject.FindByName(BannerClone);
        return ban is not null && ban.Transform.ChildCount > 0 ? ban.Transform.GetChild(0).SceneObject : null;
    }

    /// <summary>Switches the children <paramref name="indexes"/> of the scene object <paramref name="holder"/>, where they exist.</summary>
    public static void SetChildren(string holder, bool on, params int[] indexes)
    {
        var t = SceneObject.FindByName(holder)?.Transform;
        if (t is null) return;
        foreach (var i in indexes)
            if (i < t.ChildCount) t.GetChild(i).SceneObject.SetActive(on);
    }
}
