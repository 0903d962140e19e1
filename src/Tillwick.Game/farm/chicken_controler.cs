// A hen: follows the farmer while he carries food, otherwise walks to its own place; runs or stands by the distance.
using Tillwick.Engine.Animation;
using Tillwick.Engine.Navigation;

namespace Tillwick.Game;

/// <summary>
/// Each frame the hen's agent heads for <see cref="target1"/> (the farmer) while <see cref="fooder"/> is true, else
/// for <see cref="target2"/>, and the hen's animator gets the trigger "run" beyond 2 m of it, "idle" within.
/// The animator is the one on the agent's object (else on this object or a parent).
/// </summary>
public class chicken_controler : Behaviour
{
    public NavigationAgent? hen;
    public float distance;
    public Transform? target2;
    public Transform? target1;
    public bool fooder;

    private Animator? _animator;

    protected override void OnStarted()
    {
        fooder = true;
        target1 = controle_switching.Instance?.player?.Transform;
        _animator = hen?.Get<Animator>() ?? GetInParent<Animator>();
    }

    public void Set_fooder(bool check) => fooder = check;

    protected override void OnFrame()
    {
        var target = fooder ? target1 : target2;
        if (!Live(hen) || target is null || target.SceneObject.IsDestroyed) return;
        var goal = target.Position;
        distance = Vector3.Distance(hen!.Transform.Position, goal);
        hen.SetDestination(goal);
        if (_animator is null) return;
        // A hen stopped short in the flock (it stands at the end of its way) stands too, rather than running on the spot.
        // The other trigger is cleared so that one left over from an earlier frame cannot flip the state straight back.
        if (distance > 2f && !HerdStep.Standing(hen)) { _animator.ResetTrigger("idle"); _animator.SetTrigger("run"); }
        else { _animator.ResetTrigger("run"); _animator.SetTrigger("idle"); }
    }
}
