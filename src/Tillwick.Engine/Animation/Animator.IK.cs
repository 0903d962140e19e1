// The IK pass: hand goals set by the pass's hooks, the solvers that joined it, and the pose they leave for one frame.
using System.Numerics;
using Tillwick.Engine.IK;

namespace Tillwick.Engine.Animation;

public sealed partial class Animator
{
    private readonly Vector3[] _ikPos = new Vector3[2];
    private readonly Quaternion[] _ikRot = [Quaternion.Identity, Quaternion.Identity];
    private readonly float[] _ikPosW = new float[2];
    private readonly float[] _ikRotW = new float[2];
    private readonly List<IKSolver> _solvers = new();
    // The humanoid bones as the animation left them before the last IK pass; put back before the next evaluation.
    private Quaternion[]? _preIKRot;
    private Vector3[]? _preIKPos;
    private bool _preIKSaved;

    /// <summary>The solver order below which solvers run before the hooks' hand goals.</summary>
    internal const int GoalOrder = 150;

    /// <summary>World position of an IK goal (set it in the IK pass; weights go back to 0 before each pass).</summary>
    public void SetIKPosition(IKGoal goal, Vector3 position) => _ikPos[(int)goal] = position;
    public void SetIKRotation(IKGoal goal, Quaternion rotation) => _ikRot[(int)goal] = rotation;
    /// <summary>0 keeps the animated hand, 1 puts it on the goal.</summary>
    public void SetIKPositionWeight(IKGoal goal, float weight) => _ikPosW[(int)goal] = Math.Clamp(weight, 0f, 1f);
    public void SetIKRotationWeight(IKGoal goal, float weight) => _ikRotW[(int)goal] = Math.Clamp(weight, 0f, 1f);
    public Vector3 GetIKPosition(IKGoal goal) => _ikPos[(int)goal];
    public Quaternion GetIKRotation(IKGoal goal) => _ikRot[(int)goal];
    public float GetIKPositionWeight(IKGoal goal) => _ikPosW[(int)goal];
    public float GetIKRotationWeight(IKGoal goal) => _ikRotW[(int)goal];

    /// <summary>The solvers in this animator's IK pass, in running order.</summary>
    public IReadOnlyList<IKSolver> Solvers => _solvers;

    internal void AddSolver(IKSolver solver)
    {
        if (_solvers.Contains(solver)) return;
        int i = 0;
        while (i < _solvers.Count && _solvers[i].Order <= solver.Order) i++;
        _solvers.Insert(i, solver);
    }

    internal void RemoveSolver(IKSolver solver) => _solvers.Remove(solver);

    /// <summary>Puts the humanoid bones back to the pose the animation gave them before the last IK pass.</summary>
    private void RestorePreIKPose()
    {
        if (!_preIKSaved) return;
        _preIKSaved = false;
        for (int i = 0; i < _humanoid.Length; i++)
        {
            var t = _humanoid[i];
            if (t is null) continue;
            // A bone the pass left alone keeps its placement (and what hangs below it is not re-placed).
            // (Compared with what the setter would store: it normalizes.)
            if (t.LocalRotation != Quaternion.Normalize(_preIKRot![i])) t.LocalRotation = _preIKRot[i];
            if (t.LocalPosition != _preIKPos![i]) t.LocalPosition = _preIKPos[i];
        }
    }

    private void SavePreIKPose()
    {
        HumanoidBone(BodyBone.Hips);
        var bones = _humanoid;
        if (_preIKRot is null || _preIKRot.Length != bones.Length)
        {
            _preIKRot = new Quaternion[bones.Length];
            _preIKPos = new Vector3[bones.Length];
        }
        for (int i = 0; i < bones.Length; i++)
        {
            var t = bones[i];
            if (t is null) continue;
            _preIKRot[i] = t.LocalRotation;
            _preIKPos![i] = t.LocalPosition;
        }
        _preIKSaved = true;
    }

    private void RunIKPass(float deltaTime)
    {
        _skippedSolvers = 0;
        bool hooks = HasHook(HookSet.IKPass);
        if (!hooks && _solvers.Count == 0) return;
        // A solver or hook that joined during this evaluation works on this frame's pose, not a skipped one.
        ApplyHeldPose();
        SavePreIKPose();
        int end = _undrawn ? FirstUnseenSolver(hooks) : _solvers.Count;
        int s = 0;
        for (; s < end && _solvers[s].Order < GoalOrder; s++) RunSolver(_solvers[s], deltaTime);
        if (hooks)
        {
            Array.Clear(_ikPosW); Array.Clear(_ikRotW);
            CallHooks(HookSet.IKPass);
            Solve(IKGoal.LeftHand, BodyBone.LeftUpperArm, BodyBone.LeftLowerArm, BodyBone.LeftHand);
            Solve(IKGoal.RightHand, BodyBone.RightUpperArm, BodyBone.RightLowerArm, BodyBone.RightHand);
        }
        for (; s < end; s++) RunSolver(_solvers[s], deltaTime);
        _skippedSolvers = _solvers.Count - end;
    }

    // How many solvers at the end of the last IK pass were left out (no frame was drawn and only drawing sees them).
    private int _skippedSolvers;

    /// <summary>
    /// Where the solvers start that only drawing would see, at the end of the pass: each of them, and every one after
    /// it, keeps nothing of its own between solves and turns only bones below which nothing but drawn meshes hang,
    /// with no code reading them; and none runs before the pass's hooks, which may read anything.
    /// </summary>
    private int FirstUnseenSolver(bool hooks)
    {
        int i = _solvers.Count;
        while (i > 0)
        {
            var solver = _solvers[i - 1];
            if (hooks && solver.Order < GoalOrder) break;
            if (solver.IsActiveAndEnabled && !solver.OnlyDrawingSees(this)) break;
            i--;
        }
        return i;
    }

    /// <summary>Frames are drawn again: the solvers the last pass left out run now, before the frame is drawn.</summary>
    private void RunSkippedSolvers()
    {
        int skipped = _skippedSolvers;
        _skippedSolvers = 0;
        for (int s = Math.Max(0, _solvers.Count - skipped); s < _solvers.Count; s++) RunSolver(_solvers[s], GameTime.DeltaTime);
    }

    // Code outside the IK pass asked for these humanoid bones (one bit each), or for a bone by its path.
    private int _humanoidAsked;
    private bool _pathBoneAsked;
    // Per humanoid bone, as of the scene's hierarchy count: whether only bones and drawn meshes hang below it, and
    // which humanoid bones lie at it or below it.
    private int _drawnOnlyStructure = -1;
    private int _drawnOnlyMask;
    private readonly int[] _bonesBelow = new int[BodyBoneCount];

    /// <summary>
    /// Whether nothing but drawing can see the placement of humanoid <paramref name="bone"/> and what hangs below
    /// it: only other bones of this animator and drawn meshes hang there, and no code asked for it or a humanoid bone
    /// below it (nor for any bone by path). A bone the map lacks counts as seen by drawing only (nothing turns it).
    /// </summary>
    internal bool OnlyDrawnFrom(BodyBone bone)
    {
        if (_pathBoneAsked) return false;
        var t = HumanoidBone(bone);
        if (t is null) return true;
        if (_drawnOnlyStructure != SceneObject.HierarchyVersion) LookBelowHumanoid();
        int b = (int)bone;
        return (_drawnOnlyMask & (1 << b)) != 0 && (_bonesBelow[b] & _humanoidAsked) == 0;
    }

    private void LookBelowHumanoid()
    {
        HumanoidBone(BodyBone.Hips);
        _drawnOnlyStructure = SceneObject.HierarchyVersion;
        _drawnOnlyMask = 0;
        for (int b = 0; b < BodyBoneCount; b++)
        {
            _bonesBelow[b] = 0;
            var t = _humanoid[b];
            if (t is null || !IsAlive) continue;
            for (int o = 0; o < BodyBoneCount; o++)
                if (_humanoid[o] is { } other && (ReferenceEquals(other, t) || other.IsChildOf(t))) _bonesBelow[b] |= 1 << o;
            if (OnlyMeshes(t, isBone: true)) _drawnOnlyMask |= 1 << b;
        }
    }

    private void RunSolver(IKSolver solver, float deltaTime)
    {
        if (!solver.IsActiveAndEnabled) return;
        try { solver.Solve(this, deltaTime); }
        catch (Exception e) { Runtime.ReportException(e, solver, "IK solve"); }
    }

    private void Solve(IKGoal goal, BodyBone upperBone, BodyBone lowerBone, BodyBone handBone)
    {
        int g = (int)goal;
        if (_ikPosW[g] <= 0f && _ikRotW[g] <= 0f) return;
        var hand = HumanoidBone(handBone);
        if (hand is null) return;
        var upper = HumanoidBone(upperBone);
        var lower = HumanoidBone(lowerBone);
        if (_ikPosW[g] > 0f && upper is not null && lower is not null)
            LimbSolver.Solve(upper, lower, hand, _ikPos[g], _ikPosW[g], -Transform.Forward);
        if (_ikRotW[g] > 0f) hand.Rotation = Quaternion.Slerp(hand.Rotation, _ikRot[g], _ikRotW[g]);
    }
}
