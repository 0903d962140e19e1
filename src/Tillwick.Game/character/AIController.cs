// A companion: walks a second humanoid with the player's motor, steered by a navigation agent towards a target.
using Tillwick.Engine.Cutscenes;
using Tillwick.Engine.Navigation;

namespace Tillwick.Game;

/// <summary>
/// Once per physics step the agent (on a child object) is brought back under the companion (warped when more than
/// 0.5 m away), plans towards <see cref="target"/> and its velocity is fed to the companion's
/// <see cref="CharacterController"/>, so the companion turns, walks, runs and animates like the player and stands
/// still within <see cref="StoppingDistance"/>. The target is the player once a game manager exists.
/// </summary>
public class AIController : Behaviour, ISequenceNavigator
{
    public Transform? target;
    public float StoppingDistance = 2f;

    // The spot a cutscene's navigation clip sends the companion to (a clip gives a point, the companion follows a transform).
    private SceneObject? _clipGoal;

    public NavigationAgent? agent { get; private set; }
    public CharacterController? character { get; private set; }

    protected override void OnStarted()
    {
        agent = FindAgent();
        character = Get<CharacterController>();
        if (agent is not null)
        {
            agent.Enabled = true;
            if (!agent.Transform.IsChildOf(Transform) || ReferenceEquals(agent.Transform, Transform))
                agent.Transform.SetParent(Transform, keepWorld: true);
            agent.UpdateRotation = false;
            agent.UpdatePosition = true;
        }
        StartRoutine(FindPlayer());
    }

    private NavigationAgent? FindAgent()
    {
        foreach (var child in Transform.Children)
            if (child.SceneObject.GetInChildren<NavigationAgent>(includeInactive: true) is { } a) return a;
        return null;
    }

    private IEnumerator FindPlayer()
    {
        while (true)
        {
            if (GameManager.Instance is { } gm)
            {
                if (Live(gm.Player)) target = gm.Player!.Transform;
                yield break;
            }
            yield return null;
        }
    }

    public void SetTarget(Transform target) => this.target = target;

    /// <summary>
    /// A cutscene's navigation clip: once the companion's agent stands on the navigation grid, the clip's destination
    /// becomes his target (through <see cref="SetTarget"/>); off the grid the clip is passed over.
    /// </summary>
    public void NavigateTo(Vector3 destination)
    {
        if (!Live(agent) || !agent!.IsOnNavigation) return;
        if (_clipGoal is null || _clipGoal.IsDestroyed) _clipGoal = new SceneObject(SceneObject.Name + " cutscene goal");
        _clipGoal.Transform.Position = destination;
        SetTarget(_clipGoal.Transform);
    }

    public void SetTargetPlayer()
    {
        if (GameManager.Instance?.Player is { } p && Live(p)) target = p.Transform;
    }

    protected override void OnPhysicsStep()
    {
        if (!Live(agent)) { character?.Move(Vector3.Zero, false); return; }
        var here = Transform.Position;
        var at = agent!.Transform.Position;
        if (Vector3.Distance(here, at) > 0.5f) agent.Warp(here);
        else if (at != here) agent.Transform.Position = here;
        Movement();
    }

    public void Movement()
    {
        if (target is not null && !target.SceneObject.IsDestroyed && Live(agent))
        {
            agent!.IsStopped = false;
            agent.SetDestination(target.Position);
            agent.StoppingDistance = StoppingDistance;
            if (!ReachDestination())
            {
                character?.Move(agent.Velocity, false);
                return;
            }
        }
        character?.Move(Vector3.Zero, false);
    }

    /// <summary>True when the agent has arrived: path planned, within its stopping distance, standing, and the path complete.</summary>
    public bool ReachDestination()
    {
        if (!Live(agent)) return false;
        var a = agent!;
        if (a.PathPending) return false;
        if (a.RemainingDistance > a.StoppingDistance) return false;
        if (a.HasPath && a.Velocity != Vector3.Zero) return false;
        return a.PathStatus == NavigationPathStatus.Complete;
    }

    public Vector3 DirFromAngel(float angleInDegrees, bool angleIsGlobal)
    {
        if (!angleIsGlobal) angleInDegrees += Transform.EulerAngles.Y;
        float a = angleInDegrees * 0.017453292f;
        return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
    }
}
