// Points the virtual camera on this object at the player's visible model once a game manager exists.
using Tillwick.Engine.Cameras;

namespace Tillwick.Game;

public class CameraTargetSetPlayer : Behaviour
{
    public bool SetFollow = true;
    public bool SetLookAt = true;

    // Made with the component and run again at each switch-on, so switching the camera on makes nothing in play.
    private readonly RoutineSlot _setTargets;

    public CameraTargetSetPlayer() { _setTargets = new RoutineSlot(this, SetTargets); }

    protected override void OnEnabled() => _setTargets.Start();

    /// <summary>One run per switch-on (an endless body whose runs end at <see cref="Routine.Rest"/>).</summary>
    private IEnumerator SetTargets()
    {
        while (true)
        {
            while (GameManager.Instance is null) yield return null;
            var camera = Get<VirtualCamera>();
            var player = GameManager.Instance.Player;
            var model = camera is null || !Live(player) ? null : player!.SceneObject.Get<CharacterController>()?.m_Character;
            if (camera is not null && Live(model))
            {
                if (SetFollow) camera.Follow = model!.Transform;
                if (SetLookAt) camera.LookAt = model!.Transform;
            }
            yield return Routine.Rest;
        }
    }
}
