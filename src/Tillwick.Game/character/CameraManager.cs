// The scene's camera singleton: feeds the look input into the free-look rig and offers small camera operations.
using Tillwick.Engine.Cameras;
using Tillwick.Engine.Input;

namespace Tillwick.Game;

/// <summary>
/// Owns the link between the player's look input and the free-look rig: the rig's own input names are cleared at
/// <see cref="Init"/>, and each frame the "Mouse X"/"Mouse Y" axes are fed in only while the player has control.
/// </summary>
public class CameraManager : Behaviour, IUpdateOptimizer
{
    public static CameraManager? _Instance;
    public bool InitFromGameManager = true;
    /// <summary>The brain on the main camera.</summary>
    public CameraBrain? CameraBrain;
    /// <summary>The normal player view.</summary>
    public FreeLookRig? MainCamera;
    public ImpulseSource? DefaultCameraShaker;
    /// <summary>The player's input reader, found in <see cref="Init"/>.</summary>
    public ControllerInputManager? Controller;

    /// <summary>The stored camera manager; when none is stored or it was destroyed, the first one in the loaded scenes.</summary>
    public static CameraManager? Instance => SceneSingleton.Get(ref _Instance);

    protected override void OnCreated()
    {
        if (!Live(_Instance)) _Instance = this;
        if (InitFromGameManager) GameManager.AddInit(Init);
    }

    protected override void OnEnabled() => AddUpdate();

    protected override void OnDisabled() => RemoveUpdate();

    protected override void OnStarted()
    {
        if (!InitFromGameManager) Init();
    }

    public void Init()
    {
        if (MainCamera is not null)
        {
            MainCamera.XAxis.InputName = "";
            MainCamera.YAxis.InputName = "";
        }
        var player = GameManager.Instance?.Player;
        Controller = Live(player) ? player!.SceneObject.Get<ControllerInputManager>() : null;
    }

    // Made with the component: a delegate made at the first join would allocate in play.
    private readonly Action _tick;
    public CameraManager() => _tick = TickUpdate;

    public void AddUpdate() => GameManager.AddTick(_tick);

    public void RemoveUpdate() => GameManager.RemoveTick(_tick);

    public void TickUpdate() => CameraInputCheck();

    /// <summary>Look input into the rig while the player has control; zero otherwise, so the view stops turning.</summary>
    public void CameraInputCheck()
    {
        if (MainCamera is null) return;
        if (Controller is not null && Controller.CanControl)
        {
            MainCamera.YAxis.InputValue = Controls.Axis("Mouse Y");
            MainCamera.XAxis.InputValue = Controls.Axis("Mouse X");
        }
        else
        {
            MainCamera.YAxis.InputValue = 0f;
            MainCamera.XAxis.InputValue = 0f;
        }
    }

    public void BlendModeChange(CameraBlend Blend)
    {
        if (CameraBrain is not null) CameraBrain.DefaultBlend = Blend;
    }

    public void Shake() => DefaultCameraShaker?.GenerateImpulse();

    public void ChangeCameraUpdateMode(CameraUpdateTiming m_UpdateMethod)
    {
        if (CameraBrain is not null) CameraBrain.UpdateTiming = m_UpdateMethod;
    }

    /// <summary>Turns the free-look rig to heading <paramref name="X"/> degrees at once.</summary>
    public void CameraRotateTo(float X)
    {
        if (MainCamera is not null) MainCamera.XAxis.Value = X;
    }
}
