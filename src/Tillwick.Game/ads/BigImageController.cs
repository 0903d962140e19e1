// Shows the in-house picture of the "IH_Complete" area on one enabling in three, and on every enabling once shown.
namespace Tillwick.Game;

public class BigImageController : Behaviour
{
    public const string Area = "IH_Complete";

    public int mine;
    public SceneObject? inhouse;

    /// <summary>The draw (tests replace it).</summary>
    public static Func<int, int, int> Draw = GameRandom.Next;

    // Made with the first controller (at load), not when the end screen first shows one.
    static BigImageController() { }

    protected override void OnEnabled()
    {
        var area = SceneObject.FindByName(Area)?.Transform;
        inhouse = area is not null && area.ChildCount > 1 ? area.GetChild(1).SceneObject : null;
        mine = Draw(0, 3);
        if (inhouse is not null && inhouse.ActiveSelf) mine = 1;
        if (mine != 1 || area is null) return;
        if (area.ChildCount > 3) area.GetChild(3).SceneObject.SetActive(true);
        inhouse?.SetActive(true);
    }
}
