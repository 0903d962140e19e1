// Animator state behaviour: sets a bool parameter when its state is entered, on each update, and when it is left.
using Tillwick.Engine.Animation;

namespace Tillwick.Game;

/// <summary>With <see cref="BoolUpdate"/> unlike <see cref="BoolEnterValue"/>, the enter value holds only until the state's first update.</summary>
public class m_AnimatorSetBool : StateBehaviour
{
    public string BoolString = "StickToGround";
    public bool BoolEnterValue;
    public bool BoolUpdate;
    public bool BoolExitValue;

    public override void Entered(Animator animator, StateInfo state, int layer) => animator.SetBool(BoolString, BoolEnterValue);
    public override void Updated(Animator animator, StateInfo state, int layer) => animator.SetBool(BoolString, BoolUpdate);
    public override void Left(Animator animator, StateInfo state, int layer) => animator.SetBool(BoolString, BoolExitValue);
}
