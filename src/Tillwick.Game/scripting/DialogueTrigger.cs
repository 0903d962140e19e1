// Holds one conversation and starts it on request.
namespace Tillwick.Game;

/// <summary>
/// A conversation placed in the scene. <see cref="TriggerDialogue"/> opens it in the dialogue box. With
/// <see cref="isPlayer"/> and no speaker set, the player character speaks.
/// </summary>
public class DialogueTrigger : Behaviour
{
    public bool isPlayer;
    public Dialogues dialogues = new();

    protected override void OnStarted()
    {
        if (isPlayer && dialogues.Human is null)
        {
            var player = GameManager.Instance?.Player;
            if (Live(player)) dialogues.Human = player!.SceneObject.Get<HumanoidBehavior>();
        }
        dialogues.Focus?.SceneObject.SetActive(false);
    }

    public void TriggerDialogue() => DialogueManager.Instance?.StartDialogue(dialogues);
}
