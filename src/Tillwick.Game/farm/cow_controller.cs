// A cow: walks to a point, or follows a target (the farmer) and stands idle when close.
using Tillwick.Engine.Navigation;

namespace Tillwick.Game;

/// <summary>
/// While <see cref="check"/> is true the agent heads for <see cref="point_for_walk"/> and the animator is left alone;
/// otherwise it heads for <see cref="target"/>, with the animator bool "idle" true within 2 m of it (measured before
/// moving) and false beyond.
/// </summary>
public class cow_controller : Behaviour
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

    public void SetTargetasplayer() => target = HerdStep.PlayerTransform();
    public void Set_check(bool value) => check = value;
    public void SetTarget(Transform pos) => point_for_walk = pos;

    protected override void OnFrame() => _step.Run(agent, check, target, point_for_walk);
}
