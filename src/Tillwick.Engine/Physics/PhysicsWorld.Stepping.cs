// Stepping: Jitter2's full step when something touches, a body's own motion alone when nothing can.
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tillwick.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Room kept around a moving body's path when deciding that it touches nothing: far more than the gap at which
    /// Jitter2 makes a contact.
    /// </summary>
    internal const float ClearanceMargin = 0.05f;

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
        _world.Step(dt, multiThread: false);
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].AfterFullStep();
        _fullStepNeeded = false;
    }

    /// <summary>
    /// Jitter2's step costs tens of microseconds even when it has nothing to solve (it walks its whole pair table and
    /// runs the solver's passes). It has nothing to solve when no awake simulated body has a contact or can reach
    /// another solid shape within this step: then each body's motion is its own (velocity changes, damping, moving
    /// along), worked out here the way Jitter2 does it, and its rest clock would only be reset. Any doubt (a contact,
    /// a shape within reach, a body about to come to rest or to be woken, a change of settings) takes the full step.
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
            if (b.PlannedSweep) _moving.Add(b);
        }
        // Two moving bodies (one of them simulated) whose paths come near each other.
        for (int i = 0; i < _moving.Count; i++)
            for (int j = i + 1; j < _moving.Count; j++)
            {
                var a = _moving[i]; var c = _moving[j];
                if (!a.PlannedDynamic && !c.PlannedDynamic) continue;
                if (Overlaps(a.Sweep, c.Sweep)) return false;
            }
        // A moving body's path near a resting shape: a static one (for a simulated body; on the grid of static
        // shapes, or one of the few static colliders beside it) or a sleeping body.
        if (_staticGridEpoch != _layoutEpoch) return false;   // the grid is taken again after this step
        if (_moving.Count > 0) TakeSleepers();
        for (int i = 0; i < _moving.Count; i++)
        {
            var a = _moving[i];
            var sweep = a.Sweep;
            if (a.PlannedDynamic)
            {
                if (_staticGrid.AnySolid(in sweep)) return false;
                for (int k = 0; k < _besideGrid.Count; k++)
                    if (SolidShapeWithin(_besideGrid[k], sweep)) return false;
            }
            for (int k = 0; k < _sleeperCount; k++)
            {
                if (!a.PlannedDynamic && !_sleeperDynamic[k]) continue;   // kinematic meets kinematic
                if (Overlaps(sweep, _sleeperBoxes[k])) return false;
            }
        }
        return true;
    }

    // This step's sleeping bodies' solid shapes: their bounds, and whether the body is simulated.
    private JBoundingBox[] _sleeperBoxes = new JBoundingBox[32];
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
                    Array.Resize(ref _sleeperDynamic, _sleeperCount * 2);
                }
                _sleeperBoxes[_sleeperCount] = shapes[s].WorldBoundingBox;
                _sleeperDynamic[_sleeperCount++] = rb.MotionType == MotionType.Dynamic;
            }
        }
    }

    private static bool SolidShapeWithin(ColliderShape c, in JBoundingBox box)
    {
        if (c.IsTrigger) return false;
        for (int s = 0; s < c.Shapes.Count; s++) if (Overlaps(box, c.Shapes[s].WorldBoundingBox)) return true;
        return false;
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

    /// <summary>Moves every awake simulated body along its planned motion; the tree follows the shapes that moved out of their room.</summary>
    private void StepAlone(float dt)
    {
        var step = new TimeStep(dt, _world.SubstepCount);
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].ApplyPlan(step);
        // The tree stays valid while every moving shape is inside its leaf's room; when one left it, the tree is
        // updated as at the end of Jitter2's step (its optimisation passes are left to the full steps).
        bool fits = true;
        for (int i = 0; i < _bodies.Count && fits; i++)
        {
            if (_bodies[i].Native is not { IsActive: true } n || n.MotionType == MotionType.Static) continue;
            var shapes = n.Shapes;
            for (int s = 0; s < shapes.Count && fits; s++) fits = FitsInTree(shapes[s]);
        }
        if (!fits)
        {
            var tree = _world.DynamicTree;
            tree.EnableAutomaticOptimization = false;
            tree.Update(multiThread: false, dt);
            tree.EnableAutomaticOptimization = true;
        }
    }
}
