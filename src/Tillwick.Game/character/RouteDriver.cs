// A small driver that walks a character's motor through a loop of points (showcase scenes, background figures).
namespace Tillwick.Game;

/// <summary>
/// Calls the motor of its object each frame toward the next of <see cref="Points"/>, at move length
/// <see cref="Speed"/> (0.5 walks, 1 runs), taking the next point within <see cref="Reach"/> of the current one and
/// starting over after the last. Waits <see cref="Pause"/> seconds at each point. Without points it stands still.
/// </summary>
public class RouteDriver : Behaviour
{
    public Transform[] Points = [];
    public float Speed = 0.5f;
    public float Reach = 0.4f;
    public float Pause;

    private CharacterController? _motor;
    private int _next;
    private float _waiting;

    protected override void OnStarted() => _motor = Get<CharacterController>();

    protected override void OnFrame()
    {
        if (_motor is null) return;
        var move = Vector3.Zero;
        if (Points.Length > 0 && Points[_next] is { } target)
        {
            var to = target.Position - Transform.Position;
            to.Y = 0f;
            if (_waiting > 0f) _waiting -= GameTime.DeltaTime;
            else if (to.Length() <= Reach)
            {
                _next = (_next + 1) % Points.Length;
                _waiting = Pause;
            }
            else move = Vector3.Normalize(to) * Speed;
        }
        _motor.Move(move, false);
    }
}
