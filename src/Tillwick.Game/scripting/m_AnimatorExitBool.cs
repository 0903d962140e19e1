// Animator state behaviour: clears a bool parameter when its state is left.
using Tillwick.Engine.Animation;

namespace Tillwick.Game;

public class m_AnimatorExitBool : StateBehaviour
{
    public string BoolString = "";

    public override void Left(Animator animator, StateInfo state, int layer) => animator.SetBool(BoolString, false);
}
