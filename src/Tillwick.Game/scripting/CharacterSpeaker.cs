// A character's name and default animator state for the dialogue box, and a sentence action that plays an animator state.
using Tillwick.Engine.Animation;

namespace Tillwick.Game;

/// <summary>A speaker for conversations: <see cref="CharacterName"/> is shown, and <see cref="SetDefaultState"/> cross-fades <see cref="Animator"/> (this object's when unset) to <see cref="DefaultState"/>.</summary>
public class CharacterSpeaker : Behaviour, IDialogueSpeaker
{
    public string Character = "";
    public Animator? Animator;
    public string DefaultState = "Idle";
    public float Fade = 0.3f;

    public string CharacterName => Character;

    public void SetDefaultState() => AnimatorStates.CrossFade(Animator ?? SceneObject.GetInChildren<Animator>(), DefaultState, Fade);
}

/// <summary>A sentence's action: <see cref="SetAction"/> cross-fades <see cref="Animator"/> to <see cref="State"/> (a wave, a point).</summary>
public class AnimatorStateAction : Behaviour, IDialogueAction
{
    public Animator? Animator;
    public string State = "";
    public float Fade = 0.25f;

    public void SetAction() => AnimatorStates.CrossFade(Animator ?? SceneObject.GetInChildren<Animator>(), State, Fade);
}

internal static class AnimatorStates
{
    public static void CrossFade(Animator? animator, string state, float fade)
    {
        if (animator is null || !Component.Live(animator) || string.IsNullOrEmpty(state)) return;
        if (animator.HasState(state)) animator.CrossFade(state, fade);
        else Log.Warning($"Animator on '{animator.SceneObject.Path}' has no state '{state}'.", animator);
    }
}
