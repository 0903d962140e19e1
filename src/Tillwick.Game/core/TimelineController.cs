// Starts one cutscene, binding its "Player" and "Camera" streams to the live player model and camera brain.
using Tillwick.Engine.Cutscenes;

namespace Tillwick.Game;

/// <summary>
/// <see cref="Play"/> binds the sequence's "Player" stream to the player's visible model (the animator the character
/// motor moves) and its "Camera" stream to the camera manager's brain when <see cref="SetPlayer"/>, then hands
/// <see cref="playableDirector"/> to the timeline manager to play.
/// </summary>
public class TimelineController : Behaviour
{
    public bool SetPlayer = true;
    public Director? playableDirector;

    public void Play()
    {
        if (SetPlayer) PlayerSet();
        TimelineManager.Instance?.PlayFromTimelines(playableDirector);
    }

    /// <summary>Binds "Player" and "Camera"; every other stream keeps the binding the scene gave it.</summary>
    public void PlayerSet()
    {
        var director = playableDirector;
        if (director?.Sequence is not { } sequence) return;
        var outputs = sequence.Outputs;
        for (int i = 0; i < outputs.Count; i++)
        {
            switch (outputs[i])
            {
                case "Player":
                    var player = GameManager.Instance?.Player;
                    var model = Live(player) ? player!.SceneObject.Get<CharacterController>()?.m_Character : null;
                    if (model is not null) director.SetBinding("Player", model);
                    break;
                case "Camera":
                    var brain = CameraManager.Instance?.CameraBrain;
                    if (brain is not null) director.SetBinding("Camera", brain);
                    break;
            }
        }
    }
}
