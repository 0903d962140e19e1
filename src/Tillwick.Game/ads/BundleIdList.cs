namespace Tillwick.Game;

/// <summary>The more-apps page's shared registry of package identifiers chosen and on screen.</summary>
public class BundleIdList : Behaviour
{
    public static BundleIdList? instance;
    /// <summary>Package identifiers the page has chosen for display since the game started.</summary>
    public List<string> urls = new();
    /// <summary>Package identifiers whose tiles are on screen now.</summary>
    public List<string> onlyOnDisplay = new();

    protected override void OnCreated() => instance = this;
}
