// Hands a character's visible model over to a cutscene and takes it back.
using Tillwick.Engine.Animation;
using Tillwick.Engine.IK;

namespace Tillwick.Game;

/// <summary>
/// On a character's root object. In a cutscene (<see cref="IsTimeLine"/> true) the root's animator stops (its
/// controller is taken away), the foot grounding is off and the model becomes a top-level object that the sequence
/// moves; the root follows it after each frame's animation. Afterwards the model is a child of the root again and
/// the root's controller is back, with the root where the sequence left the model.
/// </summary>
public class TimelineHandler : Behaviour
{
    /// <summary>The animator of the visible model that the sequence animates.</summary>
    public Animator? m_Character;
    /// <summary>The root animator's own controller, saved at the first hand-over.</summary>
    public AnimatorController? AnimatorController;
    public Animator? m_Animator;
    public FootGrounding? m_Grounder;
    public TimelineManager? m_TimelineManager;
    public bool isInit;

    public void IsTimeLine(bool timeline)
    {
        if (!isInit)
        {
            m_Animator = SceneObject.Get<Animator>();
            AnimatorController = m_Animator?.Controller;
            m_Grounder = SceneObject.Get<FootGrounding>();
            m_TimelineManager = TimelineManager.Instance;
            isInit = true;
        }
        if (m_Animator is not null) m_Animator.Controller = timeline ? null : AnimatorController;
        m_Grounder = SceneObject.GetInChildren<FootGrounding>(includeInactive: true);
        if (m_Grounder is not null) m_Grounder.Enabled = !timeline;
        var model = m_Character;
        if (model is null || !Live(model)) return;
        if (timeline && model.Transform.Parent is not null)
        {
            model.Transform.SetParent(null, keepWorld: true);
            return;
        }
        SceneObject.SetActive(false);
        model.Transform.SetParent(Transform, keepWorld: true);
        SceneObject.SetActive(true);
    }

    protected override void OnAfterAnimation()
    {
        if (!isInit || m_Character is not { } model || !Live(model)) return;
        var manager = m_TimelineManager;
        bool playing = Live(manager) && manager!.IsTimelinePlaying;
        var mt = model.Transform;
        if (playing)
        {
            Transform.SetPositionAndRotation(mt.Position, mt.Rotation);
            return;
        }
        // A model held by some other parent outside a cutscene is put back on its parent's origin, upright in heading.
        // A top-level model is left where it is: zeroing its local position would throw it to the world's origin.
        if (mt.Parent is not null && mt.Parent != Transform)
        {
            mt.LocalPosition = Vector3.Zero;
            var q = mt.LocalRotation;
            mt.LocalRotation = new Quaternion(q.X, 0f, q.Z, q.W);
        }
    }
}
