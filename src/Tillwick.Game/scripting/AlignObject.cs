// Puts an object at a pose from a scene event list (a machine at the start of a field, at the headland).
namespace Tillwick.Game;

/// <summary><see cref="AlignTo"/> gives <see cref="target"/> (its own object when unset) the position and rotation of a pose.</summary>
public class AlignObject : Behaviour
{
    public Transform? target;

    public void AlignTo(Transform pose)
    {
        if (pose is not null) ASMethods.Align(target ?? Transform, pose);
    }
}
