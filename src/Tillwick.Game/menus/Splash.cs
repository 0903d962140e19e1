// The first screen: shows the title, then opens the main menu.
namespace Tillwick.Game;

public class Splash : Behaviour
{
    /// <summary>Seconds of game time the splash stays up.</summary>
    public const float Seconds = 8f;
    public const string MainMenuScene = "main_menu";

    protected override void OnStarted() => StartRoutine(ShowThenLeave());

    private IEnumerator ShowThenLeave()
    {
        yield return Wait.Seconds(Seconds);
        Scenes.Load(MainMenuScene);
    }
}
