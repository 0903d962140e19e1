// Stepping: Jitter2's full step when something touches, a body's own motion alone when nothing can.
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tillwick.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Room added around a shape's bounds when looking for the shapes it may touch: the narrow phase then decides, as
    /// in Jitter2's step.
    /// </summary>
    internal const float ClearanceMargin = 0.001f;

    // Something changed that only Jitter2's full step takes in: a collider attached or detached, a body added or
    // removed, a static collider moved.
    private bool _fullStepNeeded = true;
    private readonly List<PhysicsBody> _moving = new();    // awake non-static bodies with solid shapes, this step

    /// <summary>Every step through Jitter2 (tests compare the two ways of stepping).</summary>
    internal bool AlwaysFullSteps;
    /// <summary>Steps taken without Jitter2 so far (tests, diagnostics).</summary>
    internal int StepsAlone;

    /// <summary>Steps by <paramref name="dt"/>: alone when nothing can touch, else through Jitter2.</summary>
    private void StepAll(float dt)
    {
        if (dt > 0f && !AlwaysFullSteps && CanStepAlone(dt))
        {
            StepAlone(dt);
            StepsAlone++;
            return;
        }
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].BeforeFullStep();
        CatchUpTree();
        _world.Step(dt, multiThread: false);
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].AfterFullStep();
        _fullStepNeeded = false;
    }

    /// <summary>
    /// Jitter2's step costs tens of microseconds even when it has nothing to solve (it walks its whole pair table and
    /// runs the solver's passes). It has nothing to solve when no awake simulated body has a contact and its narrow
    /// phase makes none: that phase runs once, at the start of the step, on the pairs of shapes whose bounds meet
    /// there (one of them on an awake body, one on a simulated body), and makes a contact where the two overlap. Then
    /// each body's motion is its own (velocity changes, damping, moving along), worked out here the way Jitter2 does
    /// it, and its rest clock would only be reset. The same pairs are looked for here (on the grid of static shapes,
    /// the few static colliders beside it and the other bodies' shapes) and put through the same narrow-phase test;
    /// any that overlaps, and any other doubt (a contact, a body about to come to rest or to be woken, a change of
    /// settings), takes the full step.
    /// </summary>
    private bool CanStepAlone(float dt)
    {
        if (_fullStepNeeded) return false;
        int substeps = _world.SubstepCount;
        _moving.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.Native is not { } n) continue;
            if (!b.PlanAlone(this, n, dt, substeps)) return false;
            if (b.PlannedSolid) _moving.Add(b);
        }
        // Two awake bodies (one of them simulated) whose shapes overlap.
        for (int i = 0; i < _moving.Count; i++)
            for (int j = i + 1; j < _moving.Count; j++)
            {
                var a = _moving[i]; var c = _moving[j];
                if (!a.PlannedDynamic && !c.PlannedDynamic) continue;
                if (BodiesTouch(a, c)) return false;
            }
        // An awake body's shape overlapping a resting one: a static one (for a simulated body; on the grid of static
        // shapes, or one of the few static colliders beside it) or a sleeping body's.
        if (_staticGridEpoch != _layoutEpoch) return false;   // the grid is taken again after this step
        if (_moving.Count > 0) TakeSleepers();
        for (int i = 0; i < _moving.Count; i++)
        {
            var a = _moving[i];
            var shapes = a.Native!.Shapes;
            for (int s = 0; s < shapes.Count; s++)
            {
                if (!a.IsSolidShape(this, s)) continue;
                var shape = shapes[s];
                var box = Padded(shape.WorldBoundingBox);
                if (a.PlannedDynamic)
                {
                    _gridHits.Clear();
                    _staticGrid.Query(in box, _gridHits);
                    for (int k = 0; k < _gridHits.Count; k++)
                    {
                        int g = _gridHits[k];
                        if (!_staticGrid.Owner(g).IsTrigger && Touch(shape, _staticGrid.Shape(g))) return false;
                    }
                    for (int k = 0; k < _besideGrid.Count; k++)
                    {
                        var other = _besideGrid[k];
                        if (other.IsTrigger) continue;
                        for (int o = 0; o < other.Shapes.Count; o++)
                            if (Overlaps(box, other.Shapes[o].WorldBoundingBox) && Touch(shape, other.Shapes[o])) return false;
                    }
                }
                for (int k = 0; k < _sleeperCount; k++)
                {
                    if (!a.PlannedDynamic && !_sleeperDynamic[k]) continue;   // kinematic meets kinematic
                    if (Overlaps(box, _sleeperBoxes[k]) && Touch(shape, _sleeperShapes[k])) return false;
                }
            }
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static JBoundingBox Padded(in JBoundingBox box)
    {
        var m = new JVector(ClearanceMargin, ClearanceMargin, ClearanceMargin);
        return new JBoundingBox(box.Min - m, box.Max + m);
    }

    /// <summary>Whether a solid shape of one awake body overlaps one of the other's.</summary>
    private bool BodiesTouch(PhysicsBody a, PhysicsBody b)
    {
        var sa = a.Native!.Shapes; var sb = b.Native!.Shapes;
        for (int i = 0; i < sa.Count; i++)
        {
            if (!a.IsSolidShape(this, i)) continue;
            var box = Padded(sa[i].WorldBoundingBox);
            for (int j = 0; j < sb.Count; j++)
                if (b.IsSolidShape(this, j) && Overlaps(box, sb[j].WorldBoundingBox) && Touch(sa[i], sb[j])) return true;
        }
        return false;
    }

    /// <summary>
    /// Jitter2's narrow-phase test of a pair at the start of its step, with the pair in the order it puts them in
    /// (by shape id) and the bodies' poses: true where it makes a contact.
    /// </summary>
    private static bool Touch(RigidBodyShape a, RigidBodyShape b)
    {
        if (b.ShapeId < a.ShapeId) (a, b) = (b, a);
        if (a.RigidBody is not { } ra || b.RigidBody is not { } rb) return true;
        ref var da = ref ra.Data;
        ref var db = ref rb.Data;
        return NarrowPhase.MprEpa(in a, in b, in da.Orientation, in db.Orientation, in da.Position, in db.Position,
            out _, out _, out _, out _);
    }

    // This step's sleeping bodies' solid shapes: their bounds, the shapes, and whether the body is simulated.
    private JBoundingBox[] _sleeperBoxes = new JBoundingBox[32];
    private RigidBodyShape[] _sleeperShapes = new RigidBodyShape[32];
    private bool[] _sleeperDynamic = new bool[32];
    private int _sleeperCount;

    private void TakeSleepers()
    {
        _sleeperCount = 0;
        for (int k = 0; k < _bodies.Count; k++)
        {
            var b = _bodies[k];
            if (b.Native is not { IsActive: false } rb || rb.MotionType == MotionType.Static) continue;
            var shapes = rb.Shapes;
            for (int s = 0; s < shapes.Count; s++)
            {
                if (!b.IsSolidShape(this, s)) continue;
                if (_sleeperCount == _sleeperBoxes.Length)
                {
                    Array.Resize(ref _sleeperBoxes, _sleeperCount * 2);
                    Array.Resize(ref _sleeperShapes, _sleeperCount * 2);
                    Array.Resize(ref _sleeperDynamic, _sleeperCount * 2);
                }
                _sleeperBoxes[_sleeperCount] = shapes[s].WorldBoundingBox;
                _sleeperShapes[_sleeperCount] = shapes[s];
                _sleeperDynamic[_sleeperCount++] = rb.MotionType == MotionType.Dynamic;
            }
        }
    }

    /// <summary>Whether the shape is still inside the room its tree leaf keeps around it.</summary>
    private bool FitsInTree(RigidBodyShape shape)
    {
        int leaf = ((IDynamicTreeProxy)shape).NodePtr;
        var nodes = _world.DynamicTree.Nodes;
        if ((uint)leaf >= (uint)nodes.Length || !ReferenceEquals(nodes[leaf].Proxy, shape)) return false;
        ref readonly var room = ref nodes[leaf].ExpandedBox;
        var box = shape.WorldBoundingBox;
        return room.Min.X <= box.Min.X && room.Min.Y <= box.Min.Y && room.Min.Z <= box.Min.Z &&
               room.Max.X >= box.Max.X && room.Max.Y >= box.Max.Y && room.Max.Z >= box.Max.Z;
    }

    // A moving shape has left the room its tree leaf keeps around it in a step taken alone: the tree is brought up to
    // date before anything reads it (Jitter2's step, a query through the tree, a shape added or removed).
    private bool _treeStale;
    private float _treeStaleDt;

    /// <summary>Moves every awake simulated body along its planned motion; the tree catches up when something reads it.</summary>
    private void StepAlone(float dt)
    {
        var step = new TimeStep(dt, _world.SubstepCount);
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].ApplyPlan(step);
        // The tree stays valid while every moving shape is inside its leaf's room. Nothing reads it in a step taken
        // alone (the tests before it use their own grid and boxes), so a shape that left its room only marks the tree
        // for the update at the end of Jitter2's step, run once before it is next read.
        if (_treeStale) return;
        for (int i = 0; i < _bodies.Count && !_treeStale; i++)
        {
            if (_bodies[i].Native is not { IsActive: true } n || n.MotionType == MotionType.Static) continue;
            var shapes = n.Shapes;
            for (int s = 0; s < shapes.Count && !_treeStale; s++) _treeStale = !FitsInTree(shapes[s]);
        }
        _treeStaleDt = dt;
    }

    /// <summary>
    /// Brings the tree up to date with shapes moved by steps taken alone, as at the end of Jitter2's step (its
    /// optimisation passes are left to the full steps): every shape outside its leaf's room goes back in with its
    /// pairs. The pairs a step through Jitter2 finds touching are then the same as if the tree had followed every step.
    /// </summary>
    internal void CatchUpTree()
    {
        if (!_treeStale) return;
        _treeStale = false;
        var tree = _world.DynamicTree;
        tree.EnableAutomaticOptimization = false;
        tree.Update(multiThread: false, _treeStaleDt);
        tree.EnableAutomaticOptimization = true;
    }
}
