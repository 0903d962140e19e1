// Closes its own object (a panel, a popup) when the back key (Escape) is released.
using Tillwick.Engine.Input;

namespace Tillwick.Game;

public class GoAwayAtEscapeKey : Behaviour
{
    public const string BackButton = "Back";

    protected override void OnFrame()
    {
        if (Controls.WasReleased(BackButton)) SceneObject.SetActive(false);
    }
}
