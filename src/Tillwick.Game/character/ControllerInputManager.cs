// The player's input reader: turns the touch kit's axes and buttons into one move of the character motor per frame.
using Tillwick.Engine.Input;

namespace Tillwick.Game;

/// <summary>
/// Sits on the player's object next to its <see cref="CharacterController"/> and is ticked from the game manager's
/// per-frame list while enabled. The joystick is read relative to the main camera's heading; "Run" toggles between
/// walking (half the stick) and running. <see cref="CanControl"/> is the game's switch for taking control away: while
/// it is false the motor still gets a zero move each frame, so the character stops and settles.
/// </summary>
public partial class ControllerInputManager : Behaviour, IUpdateOptimizer
{
    /// <summary>While false the character gets a zero move and the camera's orbit input is zero.</summary>
    public bool CanControl = true;

    internal CharacterController? m_Character;
    internal Transform? m_Cam;
    internal Vector3 m_CamForward;
    internal Vector3 m_Move;
    internal bool m_Jump;
    internal bool m_Run;

    public const string NoCameraWarning =
        "Warning: no main camera found. Third person character needs a Camera tagged \"MainCamera\", for camera-relative controls.";

    protected override void OnEnabled() => AddUpdate();

    protected override void OnDisabled() => RemoveUpdate();

    protected override void OnStarted() => Init();

    public void Init()
    {
        var brain = CameraManager.Instance?.CameraBrain;
        if (Live(brain)) m_Cam = brain!.Transform;
        else Log.Warning(NoCameraWarning, SceneObject);
        m_Character = Get<CharacterController>();
    }

    // Made with the component: a delegate made at the first join would allocate in play.
    private readonly Action _tick;
    public ControllerInputManager() => _tick = TickUpdate;

    public void AddUpdate() => GameManager.AddTick(_tick);

    public void RemoveUpdate() => GameManager.RemoveTick(_tick);

    public void TickUpdate() => InputHandler();

    public void InputHandler()
    {
        if (!CanControl)
        {
            m_Character?.Move(Vector3.Zero, false);
            return;
        }
        float h = Controls.AxisRaw("Horizontal");
        float v = Controls.AxisRaw("Vertical");
        if (!m_Jump) m_Jump = Controls.WasPressed("Jump");

        if (m_Cam is not null)
        {
            var f = m_Cam.Forward;
            m_CamForward = Normalized(new Vector3(f.X, 0f, f.Z));
            m_Move = v * m_CamForward + h * m_Cam.Right;
        }
        else m_Move = v * Vector3.UnitZ + h * Vector3.UnitX;

        if (Controls.WasPressed("Run")) m_Run = !m_Run;
        m_Move *= m_Run ? 1f : 0.5f;

        m_Character?.Move(m_Move, m_Jump);
        m_Jump = false;
    }

    /// <summary>Unit length, or zero for a vector shorter than 0.00001.</summary>
    private static Vector3 Normalized(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }
}
