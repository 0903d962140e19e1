// Switches its own object off when first started, after the object's components were created and enabled.
namespace Tillwick.Game;

public class disable_em : Behaviour
{
    protected override void OnStarted() => SceneObject.SetActive(false);
}
