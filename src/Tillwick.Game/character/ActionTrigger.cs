// One action of a character: the state to play, where to stand for it, the hand IK and the events around it.
namespace Tillwick.Game;

/// <summary>
/// Starts an action on <see cref="Behavior"/>: cross-fades to <see cref="ActionToPerform"/>, hands over the action's
/// animation events, switches <see cref="Ik"/> on, places the actor at <see cref="TeleportPosition"/> (snapped every
/// frame for <see cref="PositionSetTimer"/> seconds, or glided for <see cref="PositionLerpTimer"/> seconds) and fires
/// <see cref="OnActionStart"/>. <see cref="StopAction"/> ends it. The placing tick joins the game manager's list only
/// while placing.
/// </summary>
public class ActionTrigger : Behaviour, IUpdateOptimizer
{
    public bool IsPlayer;
    public string ActionToPerform = "None";
    public HumanoidBehavior? Behavior;
    public AnimationEventTriggers? AnimationEvents;
    public Transform? TeleportPosition;
    public bool Lerp;
    public float LerpSpeed = 2f;
    public StateIK? Ik;
    public EventList? OnActionStart;
    public EventList? OnActionStop;
    /// <summary>How long the snap is repeated, in seconds.</summary>
    public float PositionSetTimer { get; } = 0.5f;
    /// <summary>How long the glide runs, in seconds.</summary>
    public float PositionLerpTimer { get; } = 2f;
    public bool PositionSet;
    public float timer;

    private bool _ticking;
    // Made with the component: a delegate made at the first join would allocate in play.
    private readonly Action _tick;
    public ActionTrigger() => _tick = TickUpdate;

    public void SetAction()
    {
        PositionSet = false;
        timer = 0f;
        if (IsPlayer && !Live(Behavior) && GameManager.Instance?.Player is { } player && Live(player))
            Behavior = player.SceneObject.Get<HumanoidBehavior>();
        if (Live(Behavior))
        {
            Behavior!.SetAction(ActionToPerform, this);
            if (AnimationEvents is not null) Behavior.AnimationTriggers = AnimationEvents;
        }
        if (Ik is not null) Ik.SetIk(true);
        if (TeleportPosition is not null) AddUpdate();
        EventList.Fire(OnActionStart);
    }

    public void StopAction()
    {
        if (Live(Behavior)) Behavior!.StopAction();
        if (Ik is not null) Ik.SetIk(false);
        EventList.Fire(OnActionStop);
    }

    /// <summary>Joins the game manager's per-frame list (once: a second start restarts the placing, not a second tick).</summary>
    public void AddUpdate()
    {
        if (_ticking) return;
        _ticking = true;
        GameManager.AddTick(_tick);
    }

    public void RemoveUpdate()
    {
        if (!_ticking) return;
        _ticking = false;
        GameManager.RemoveTick(_tick);
    }

    protected override void OnDestroyed() => RemoveUpdate();

    public void TickUpdate()
    {
        if (PositionSet) return;
        if (TeleportPosition is null || !Live(Behavior)) { PositionSet = true; RemoveUpdate(); return; }
        var actor = Behavior!.Transform;
        float dt = GameTime.DeltaTime;
        if (!Lerp)
        {
            actor.SetPositionAndRotation(TeleportPosition.Position, TeleportPosition.Rotation);
            timer += dt;
            if (timer >= PositionSetTimer) { PositionSet = true; RemoveUpdate(); }
            return;
        }
        float f = Math.Clamp(dt * LerpSpeed, 0f, 1f);
        actor.SetPositionAndRotation(
            Vector3.Lerp(actor.Position, TeleportPosition.Position, f),
            Quaternion.Slerp(actor.Rotation, TeleportPosition.Rotation, f));
        timer += dt;
        if (timer >= PositionLerpTimer) { PositionSet = true; RemoveUpdate(); }
    }
}
