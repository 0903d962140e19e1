// Points the virtual camera on this object at the player's visible model once a game manager exists.
using Tillwick.Engine.Cameras;

namespace Tillwick.Game;

public class CameraTargetSetPlayer : Behaviour
{
    public bool SetFollow = true;
    public bool SetLookAt = true;

    protected override void OnEnabled() => StartRoutine(SetTargets());

    private IEnumerator SetTargets()
    {
        while (GameManager.Instance is null) yield return null;
        var camera = Get<VirtualCamera>();
        var player = GameManager.Instance.Player;
        if (camera is null || !Live(player)) yield break;
        var model = player!.SceneObject.Get<CharacterController>()?.m_Character;
        if (!Live(model)) yield break;
        if (SetFollow) camera.Follow = model!.Transform;
        if (SetLookAt) camera.LookAt = model!.Transform;
    }
}
