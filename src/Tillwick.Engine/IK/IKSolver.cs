// Base of the solvers that pose a humanoid after its animation: they join the animator's IK pass while enabled.
using Tillwick.Engine.Animation;

namespace Tillwick.Engine.IK;

/// <summary>
/// A solver run by an <see cref="Animation.Animator"/> in its IK pass, after the frame's animation is written and
/// before the pose is drawn. While enabled it joins the pass of <see cref="Animator"/> (when unset, the first animator
/// with a controller on this object or above it). The animator runs its solvers by <see cref="Order"/>: foot
/// grounding, then the look-at, then the goals its IK-pass hooks set, then the hand effectors and the hand posers.
/// The pose a solver writes lasts one frame: the animator puts the bones back before the next evaluation.
/// </summary>
public abstract class IKSolver : Behaviour
{
    /// <summary>The animator whose IK pass runs this solver; found when enabled if unset.</summary>
    public Animator? Animator;
    /// <summary>How much of the solve is applied: 0 keeps the animated pose, 1 applies it fully.</summary>
    public float Weight = 1f;

    /// <summary>Place in the animator's pass: lower runs first.</summary>
    protected internal abstract int Order { get; }

    private Animator? _joined;

    protected internal override void OnEnabled()
    {
        Animator ??= FindAnimator();
        _joined = Animator;
        _joined?.AddSolver(this);
    }

    protected internal override void OnDisabled()
    {
        _joined?.RemoveSolver(this);
        _joined = null;
    }

    private Animator? FindAnimator()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Animator a && a.Controller is not null) return a;
        }
        return null;
    }

    /// <summary>One solve on <paramref name="animator"/>'s bones; <paramref name="deltaTime"/> is the frame's time.</summary>
    protected internal abstract void Solve(Animator animator, float deltaTime);

    /// <summary>The animator's bone, or null.</summary>
    protected static Transform? Bone(Animator animator, BodyBone bone) => animator.SolverBone(bone);

    /// <summary>
    /// Whether nothing but drawing can see what this solve writes on <paramref name="animator"/>'s bones: no state of
    /// the solver's own depends on it, and only drawn meshes hang below the bones it turns (see
    /// <see cref="Animator.OnlyDrawnFrom"/>). A run that draws no frame leaves such a solver out at the end of the pass.
    /// </summary>
    protected internal virtual bool OnlyDrawingSees(Animator animator) => false;
}
