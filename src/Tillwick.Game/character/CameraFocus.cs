// A scripted focus shot: its own virtual camera for a set time, with control taken away and events at start and end.
using Tillwick.Engine.Cameras;

namespace Tillwick.Game;

/// <summary>
/// <see cref="Focus"/> waits <see cref="StartDelay"/>, cuts to <see cref="VirtualCameraFocus"/> (blend
/// <see cref="BlendModeStart"/>), waits <see cref="StartEventDelay"/> and fires the start event, holds for
/// <see cref="FocusTimer"/>, chooses <see cref="BlendModeEnd"/> and 0.1 s later leaves the shot (unless
/// <see cref="EndManually"/>, which leaves it to <see cref="FocusEnd"/>), then after <see cref="EndEventDelay"/> fires
/// the end event and sets control to <see cref="OnControls"/>. Every wait is in game time; a wait of 0 lasts one frame.
/// </summary>
public class CameraFocus : Behaviour
{
    public float FocusTimer = 5f;
    public int Priority = 11;
    public CameraBlend BlendModeStart = CameraBlend.EaseInOut(2f);
    public CameraBlend BlendModeEnd = CameraBlend.EaseInOut(2f);
    /// <summary>Take control away (and fade the HUD controls out) when the shot starts.</summary>
    public bool OffControls = true;
    /// <summary>The control state set when the shot ends.</summary>
    public bool OnControls = true;
    public float StartDelay;
    public float StartEventDelay;
    public float EndEventDelay;
    public bool EndManually;
    public VirtualCamera? VirtualCameraFocus;
    public bool FollowPlayer;
    public bool LookAtPlayer;
    /// <summary>Switch this component's object off after a manually ended shot.</summary>
    public bool DisableAtEnd = true;
    public EventList? On_VirtualCameraFocus_Start;
    public EventList? On_VirtualCameraFocus_End;

    protected override void OnStarted() => VirtualCameraFocus?.SceneObject.SetActive(false);

    public void Focus() => _focus.Start();

    /// <summary>Leaves the shot now; after <see cref="EndEventDelay"/> the end event fires and control is set.</summary>
    public void FocusEnd()
    {
        LeaveShot();
        After(EndEventDelay, _ended);
    }

    // Made with the component, so that a shot makes nothing in play.
    private readonly RoutineSlot _focus;
    private readonly Action _ended;

    public CameraFocus()
    {
        _focus = new RoutineSlot(this, FocusRoutine);
        _ended = EndedManually;
    }

    /// <summary>The shot, one run per <see cref="Focus"/>: an endless body whose runs end at <see cref="Routine.Rest"/>.</summary>
    private IEnumerator FocusRoutine()
    {
        while (true)
        {
            yield return Wait.Seconds(StartDelay);
            SetBlend(BlendModeStart);
            if (VirtualCameraFocus is { } cam)
            {
                cam.SceneObject.SetActive(true);
                cam.Priority = Priority;
                var player = GameManager.Instance?.Player;
                if (Live(player))
                {
                    if (FollowPlayer) cam.Follow = player!.Transform;
                    if (LookAtPlayer) cam.LookAt = player!.Transform;
                }
            }
            UIManager.Instance?.Focus(OffControls);
            SetControl(!OffControls);
            yield return Wait.Seconds(StartEventDelay);
            EventList.Fire(On_VirtualCameraFocus_Start);
            yield return Wait.Seconds(FocusTimer);
            SetBlend(BlendModeEnd);
            yield return Wait.Seconds(0.1f);
            if (!EndManually)
            {
                LeaveShot();
                yield return Wait.Seconds(EndEventDelay);
                EndShot();
            }
            yield return Routine.Rest;
        }
    }

    private void EndedManually()
    {
        EndShot();
        SceneObject.SetActive(!DisableAtEnd);
    }

    private void LeaveShot()
    {
        if (VirtualCameraFocus is not { } cam) return;
        cam.SceneObject.SetActive(false);
        cam.Priority = 0;
    }

    private void EndShot()
    {
        EventList.Fire(On_VirtualCameraFocus_End);
        UIManager.Instance?.Focus(!OnControls);
        SetControl(OnControls);
    }

    private static void SetBlend(CameraBlend blend)
    {
        var brain = CameraManager.Instance?.CameraBrain;
        if (brain is not null) brain.DefaultBlend = blend;
    }

    private static void SetControl(bool value)
    {
        var controller = GameManager.Instance?.Controller;
        if (controller is not null) controller.CanControl = value;
    }
}
