// Spins its object about its own X axis by a fixed angle each frame.
namespace Tillwick.Game;

/// <summary>The step is per frame, not per second: the object turns faster at higher frame rates.</summary>
public class Rotate : Behaviour
{
    public float speed;

    protected override void OnFrame() => Transform.Rotate(new Vector3(speed * -5f, 0f, 0f));
}
