// A state behaviour that uses up a trigger when its state starts.
using Tillwick.Engine.Animation;

namespace Tillwick.Game;

/// <summary>
/// Clears the trigger <see cref="Trigger"/> when its state starts. For a state that both a trigger transition and a
/// direct cross-fade can start (the farmer's OpenDoor: the relay's "open" and the door action): a trigger set just
/// before the cross-fade is used up instead of playing the state a second time afterwards.
/// </summary>
public class AnimatorTriggerReset : StateBehaviour
{
    public string Trigger = "";

    public override void Entered(Animator animator, StateInfo state, int layer)
    {
        if (!string.IsNullOrEmpty(Trigger) && animator.HasParameter(Trigger)) animator.ResetTrigger(Trigger);
    }
}
