// A character that performs named action states: the actor of ActionTrigger and the speaker of dialogue.
using Tillwick.Engine.Animation;

namespace Tillwick.Game;

/// <summary>
/// Plays action states on the character's own animator. <see cref="ActionTrigger"/>s start and stop actions;
/// animation events of the action clips reach <see cref="ActionEvents"/>, which hands them on to the current action's
/// <see cref="AnimationTriggers"/>. A dialogue shows its <see cref="CharacterName"/> and asks it for its default state. Animator names used: bool "Action", state "None" and each action's state.
/// </summary>
public class HumanoidBehavior : Behaviour
{
    /// <summary>The name the dialogue box shows.</summary>
    public string CharacterName = "";
    /// <summary>Played at first start and when a dialogue asks for the default state.</summary>
    public ActionTrigger? DefaultAction;
    /// <summary>The state name of the action last started.</summary>
    public string ActionPerforming = "";
    public Animator? m_Animator;

    /// <summary>The action last started.</summary>
    public ActionTrigger? CurrentTrigger { get; private set; }
    /// <summary>Where animation events of the current action are forwarded.</summary>
    public AnimationEventTriggers? AnimationTriggers { get; set; }

    protected override void OnStarted()
    {
        m_Animator = Get<Animator>();
        SetDefaultState();
    }

    public void SetDefaultState()
    {
        if (DefaultAction is not null) DefaultAction.SetAction();
    }

    public virtual void SetAction(string action, ActionTrigger trigger)
    {
        ActionPerforming = action;
        CurrentTrigger = trigger;
        m_Animator ??= Get<Animator>();
        if (m_Animator is null) return;
        m_Animator.CrossFade(action, 0.1f);
        m_Animator.SetBool("Action", true);
    }

    public void StopAction()
    {
        m_Animator ??= Get<Animator>();
        if (m_Animator is null) return;
        m_Animator.SetBool("Action", false);
        m_Animator.CrossFade("None", 0.1f);
    }

    /// <summary>An animation event of an action clip: fires the matching entry of <see cref="AnimationTriggers"/>.</summary>
    public void ActionEvents(string str) => AnimationTriggers?.EventTrigger(str);

    /// <summary>Turns the character about the vertical toward <paramref name="t"/> with factor clamp(dt × <paramref name="timer"/>, 0, 1).</summary>
    public void LookAt(Transform? t, float timer)
    {
        if (t is null) return;
        var q = MathUtil.LookRotation(t.Position - Transform.Position, Vector3.UnitY);
        var heading = new Quaternion(0f, q.Y, 0f, q.W);
        if (heading.LengthSquared() < 1e-12f) return;
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, Quaternion.Normalize(heading), Math.Clamp(GameTime.DeltaTime * timer, 0f, 1f));
    }
}
