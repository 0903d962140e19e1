// Copies another transform's place onto this object, for scene events.
namespace Tillwick.Game;

/// <summary>Scene events call <see cref="AlignTransform"/> to move this object onto a marker.</summary>
public class Align : Behaviour
{
    public void AlignTransform(Transform t)
    {
        if (t is null) return;
        ASMethods.Align(Transform, t);
        Transform.Rotation = t.Rotation;
    }
}
