// Keyboard shortcuts of the gameplay scene: pause, and (for testing levels) complete or fail the current mission.
using Tillwick.Engine.Input;

namespace Tillwick.Game;

public class MissionKeys : Behaviour
{
    public string PauseButton = "Pause";
    public string CompleteButton = "DebugComplete";
    public string FailButton = "DebugFail";

    protected override void OnFrame()
    {
        if (Controls.WasPressed(PauseButton) && GameTime.TimeScale > 0f) UIManager.Instance?.pause();
        if (Controls.WasPressed(CompleteButton)) ActivityManager.Instance?.CurrentActivityComplete();
        if (Controls.WasPressed(FailButton)) ActivityManager.Instance?.currentactivityfail();
    }
}
