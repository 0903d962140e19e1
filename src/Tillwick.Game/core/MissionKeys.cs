// Keyboard shortcuts of the gameplay scene for testing levels: complete or fail the current mission at once.
// Pausing is the HUD pause button's own shortcut (P, and Escape as the screen's back button).
using Tillwick.Engine.Input;

namespace Tillwick.Game;

public class MissionKeys : Behaviour
{
    public string CompleteButton = "DebugComplete";
    public string FailButton = "DebugFail";

    /// <summary>The finish and fail keys work only when the game was started for debugging (--debug).</summary>
    public static bool DebugKeysEnabled;

    protected override void OnFrame()
    {
        if (!DebugKeysEnabled) return;
        if (Controls.WasPressed(CompleteButton)) ActivityManager.Instance?.CurrentActivityComplete();
        if (Controls.WasPressed(FailButton)) ActivityManager.Instance?.currentactivityfail();
    }
}
