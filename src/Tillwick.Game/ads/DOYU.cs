// The in-house banner object: survives scene loads and renews itself (and re-asks for the top banner) every minute.
namespace Tillwick.Game;

public class DOYU : Behaviour
{
    /// <summary>Seconds between renewals.</summary>
    public const float RenewSeconds = 60f;
    /// <summary>The first scene of the game, where the main canvas is raised above the in-house banner.</summary>
    public const string FirstScene = "splash";

    protected override void OnStarted()
    {
        SceneObject.KeepAcrossLoads(SceneObject);
        var canvas = SceneObject.FindByName("Canvas")?.Get<Tillwick.Engine.UI.Canvas>();
        if (canvas is not null && Scenes.Active.Name == FirstScene) canvas.SortOrder = 5;
        if (Name == InHouse.BannerClone) InvokeLater(nameof(Timer), RenewSeconds);
    }

    public void Timer()
    {
        Prefabs.InstantiateResource("Ban");
        SceneObject.Destroy(SceneObject);
        MainMenuIH.banners();
    }
}

/// <summary>Removes its object in the family edition.</summary>
public class DOYU1 : Behaviour
{
    protected override void OnStarted()
    {
        if (Preferences.Get(AdPrefs.IsFamily) == 1) SceneObject.Destroy(SceneObject);
    }

    /// <summary>Every ten seconds asks the more-apps page for a new pick (nothing starts it).</summary>
    public IEnumerator Refresh()
    {
        for (int i = 0; i < 10; i++) yield return Wait.Seconds(1f);
        if (MoreAppsHandler.instance is { } page) page.StartRoutine(page.updateUI(false));
        StartRoutine(Refresh());
    }
}
