// A small driver for characters that wander on their own (benchmarks, background figures): calls the motor each frame.
namespace Tillwick.Game;

/// <summary>
/// Walks the character on the motor of its object in a random heading that changes every <see cref="TurnEvery"/>
/// seconds; beyond <see cref="Radius"/> from where it started it heads back. Deterministic for a <see cref="Seed"/>.
/// </summary>
public class WanderDriver : Behaviour
{
    public int Seed = 1;
    /// <summary>Length of the move given to the motor (0.5 walks, 1 runs).</summary>
    public float Speed = 0.5f;
    public float TurnEvery = 3f;
    public float Radius = 15f;

    private CharacterController? _motor;
    private Random _random = new(1);
    private Vector3 _home;
    private Vector3 _heading;
    private float _untilTurn;

    protected override void OnStarted()
    {
        _motor = Get<CharacterController>();
        _random = new Random(Seed);
        _home = Transform.Position;
        PickHeading();
    }

    protected override void OnFrame()
    {
        if (_motor is null) return;
        _untilTurn -= GameTime.DeltaTime;
        var away = Transform.Position - _home;
        away.Y = 0f;
        if (away.LengthSquared() > Radius * Radius) _heading = MathUtil.NormalizeSafe(-away);
        else if (_untilTurn <= 0f) PickHeading();
        _motor.Move(_heading * Speed, false);
    }

    private void PickHeading()
    {
        float angle = (float)(_random.NextDouble() * Math.PI * 2.0);
        _heading = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
        _untilTurn = TurnEvery * (0.5f + (float)_random.NextDouble());
    }
}
