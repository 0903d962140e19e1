// Hides its own object a while after it first starts (a loading overlay that should not stay up for good).
namespace Tillwick.Game;

// The scene files name this component by its lower-case name.
#pragma warning disable CS8981
public class load : Behaviour
#pragma warning restore CS8981
{
    public const float HideAfterSeconds = 3f;

    // A delayed call, not a routine: it still runs if the object is switched off and on meanwhile.
    protected override void OnStarted() => InvokeLater(nameof(Hide), HideAfterSeconds);

    private void Hide() => SceneObject.SetActive(false);
}
