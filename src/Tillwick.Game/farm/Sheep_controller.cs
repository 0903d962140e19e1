// A sheep: the same walk-to-a-point or follow-and-stand behaviour as the cow.
using Tillwick.Engine.Navigation;

namespace Tillwick.Game;

/// <summary>Behaves as <see cref="cow_controller"/>; only the name of the follow-the-player operation differs.</summary>
public class Sheep_controller : Behaviour
{
    public NavigationAgent? agent;
    public Transform? target;
    public Transform? point_for_walk;
    public bool check;

    private readonly HerdStep _step = new();

    protected override void OnStarted()
    {
        check = true;
        _step.Bind(agent, this);
    }

    public void target_as_palyer() => target = HerdStep.PlayerTransform();
    public void Set_check(bool value) => check = value;
    public void SetTarget(Transform pos) => point_for_walk = pos;

    protected override void OnFrame() => _step.Run(agent, check, target, point_for_walk);
}

/// <summary>The per-frame step cows and sheep share.</summary>
internal sealed class HerdStep
{
    private Tillwick.Engine.Animation.Animator? _animator;

    public void Bind(NavigationAgent? agent, Component owner) =>
        _animator = agent?.Get<Tillwick.Engine.Animation.Animator>() ?? owner.GetInParent<Tillwick.Engine.Animation.Animator>();

    public static Transform? PlayerTransform() =>
        GameManager.Instance?.Player is { } p && Component.Live(p) ? p.Transform : null;

    public void Run(NavigationAgent? agent, bool check, Transform? target, Transform? point)
    {
        if (!Component.Live(agent)) return;
        if (check)
        {
            if (point is not null && !point.SceneObject.IsDestroyed) agent!.SetDestination(point.Position);
            // On the way the animator keeps its state; once there, the animal stands.
            if (Standing(agent)) _animator?.SetBool("idle", true);
            return;
        }
        if (target is null || target.SceneObject.IsDestroyed) return;
        float d = Vector3.Distance(agent!.Transform.Position, target.Position);
        _animator?.SetBool("idle", false);
        agent.SetDestination(target.Position);
        // Close to the target, or stopped short of it behind the rest of the herd: standing, not walking on the spot.
        if (d <= 2f || Standing(agent)) _animator?.SetBool("idle", true);
    }

    /// <summary>The agent has come to rest at the end of its way.</summary>
    public static bool Standing(NavigationAgent? agent) => agent is { Arrived: true, HasPath: true } && agent.Velocity == Vector3.Zero;
}
