// Trigger volumes: overlap pairs found after each step with Jitter2's narrow phase, reported once on start and end.
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Tillwick.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Sized for more pairs than a level ever has at once, so that play grows none of them.
    private HashSet<long> _pairs = new(128);   // overlapping (trigger id, other id) pairs as of the last step
    private HashSet<long> _found = new(128);   // this step's pairs
    private readonly List<long> _entered = new(32);
    private readonly List<long> _left = new(32);
    // The pairs a collider going away leaves, one list per nested call (a handler may disable more colliders).
    private readonly List<List<long>> _leaving = [new(32), new(32)];
    private int _leavingDepth;
    // Sized for the ground triangles around a small moving trigger (a foot), so that steady play never grows it.
    private readonly List<IDynamicTreeProxy> _candidates = new(64);
    private readonly List<RigidBodyShape> _moverShapes = new();   // shapes of colliders on bodies, in collider order
    private readonly List<ColliderShape> _moverColliders = new(); // the collider of each of those shapes
    private JBoundingBox[] _moverBoxes = new JBoundingBox[16];    // their bounds this step, side by side
    // The shapes of static triggers with their bounds, side by side, as of the collider layout they were taken at
    // (a static trigger that moves changes the layout).
    private RigidBodyShape[] _staticTriggerShapes = new RigidBodyShape[16];
    private JBoundingBox[] _staticTriggerBoxes = new JBoundingBox[16];
    private int _staticTriggerBoxesEpoch = -1;
    // Per trigger, in trigger order: how many shapes a static one has in the table above (from its FirstTriggerBox),
    // or −1 for one on a body. A static trigger is looked at only where a box of its meets a mover's.
    private int[] _triggerShapeCounts = new int[16];
    // The static trigger shapes whose bounds meet each mover's, as found at the mover's bounds of then (a mover that
    // stays where it is, asleep or standing, meets the same ones): per mover, a run of table indices.
    private JBoundingBox[] _moverHitBoxes = new JBoundingBox[16];
    private int[] _moverHitCount = new int[16];   // −1: not looked at since the layout changed
    private int[] _moverHits = new int[64];       // mover m's run starts at m × the number of static trigger shapes
    private int _moverHitsEpoch = -1;
    private int _staticTriggerShapeCount;
    // This step's meetings of static trigger shapes with movers, as (table index << 16 | mover), in that order.
    private int[] _staticMeetings = new int[64];
    private int _staticMeetingCount;
    // Static colliders' shapes for the moving triggers' tests and the steps taken alone, and the static colliders
    // tested beside it: those that moved, and those attached since it was built (up to a few, then it is built again).
    private const int MaxBesideGrid = 16;
    private readonly StaticShapeGrid _staticGrid = new();
    private readonly List<ColliderShape> _besideGrid = new(64);
    private readonly List<int> _gridHits = new(256);
    private int _staticGridEpoch = -1;

    private struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    private static long Key(int trigger, int other) => ((long)trigger << 32) | (uint)other;
    private static int First(long key) => (int)(key >> 32);
    private static int Second(long key) => (int)(key & 0xffffffff);

    /// <summary>Whether a trigger and another collider make a reportable pair.</summary>
    private static bool Reportable(ColliderShape trigger, ColliderShape other)
    {
        if (ReferenceEquals(trigger, other) || !other.IsActiveAndEnabled) return false;
        if (trigger.Owner is null && other.Owner is null) return false;            // two static colliders
        if (trigger.Owner is not null && ReferenceEquals(trigger.Owner, other.Owner)) return false;
        if (other.IsTrigger && other.Id < trigger.Id) return false;                // two triggers: counted once
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Overlaps(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y &&
        a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    private void UpdateTriggers()
    {
        _found.Clear();
        RefreshRoles();
        // Colliders on bodies are few: every trigger tests them directly, on their bounds of this step side by side.
        if (_moverBoxes.Length < _moverShapes.Count) _moverBoxes = new JBoundingBox[Math.Max(_moverShapes.Count, _moverBoxes.Length * 2)];
        for (int i = 0; i < _moverShapes.Count; i++) _moverBoxes[i] = _moverShapes[i].WorldBoundingBox;
        if (_staticTriggerBoxesEpoch != _layoutEpoch) TakeStaticTriggerBoxes();
        if (_staticGridEpoch != _layoutEpoch) RefreshStaticGrid();
        FindStaticMeetings();
        var counts = _triggerShapeCounts;
        for (int i = 0, first = 0, next = 0; i < _triggers.Count; i++)
        {
            if (counts[i] >= 0)
            {
                // A static trigger: the movers its shapes' bounds meet, in shape and mover order.
                int end = first + counts[i];
                var st = _triggers[i];
                for (; next < _staticMeetingCount && _staticMeetings[next] >> 16 < end; next++)
                    if (st.IsActiveAndEnabled && st.Attached)
                        CollectMoverPair(st, _staticTriggerShapes[_staticMeetings[next] >> 16], _staticMeetings[next] & 0xffff);
                first = end;
                continue;
            }
            var t = _triggers[i];
            if (!t.IsActiveAndEnabled || !t.Attached) continue;
            // A trigger on a body also meets static colliders.
            CollectStaticOverlaps(t);
            for (int s = 0; s < t.Shapes.Count; s++) CollectMoverOverlaps(t, t.Shapes[s], t.Shapes[s].WorldBoundingBox);
        }
        _entered.Clear(); _left.Clear();
        foreach (var k in _found) if (!_pairs.Contains(k)) _entered.Add(k);
        // As many pairs as before and none new: the same pairs, none left.
        if (_entered.Count != 0 || _found.Count != _pairs.Count)
            foreach (var k in _pairs) if (!_found.Contains(k)) _left.Add(k);
        (_pairs, _found) = (_found, _pairs);
        for (int i = 0; i < _left.Count; i++) Report(_left[i], entered: false);
        for (int i = 0; i < _entered.Count; i++)
            if (_pairs.Contains(_entered[i])) Report(_entered[i], entered: true); // a handler may have ended it already
    }

    /// <summary>
    /// After colliders came, went or moved: the static colliders the grid does not hold as they are go beside it; when
    /// more than a few still ones would, the grid is built again. Detaching one (a crop cut, a gate opened) builds
    /// nothing.
    /// </summary>
    private void RefreshStaticGrid()
    {
        _staticGridEpoch = _layoutEpoch;
        int late = 0;
        for (int i = 0; i < _statics.Count; i++)
        {
            var c = _statics[i];
            if (c.Attached && !c.MovesAlone && !StaticShapeGrid.Holds(c)) late++;
        }
        if (late > MaxBesideGrid) _staticGrid.Build(_statics);
        _besideGrid.Clear();
        for (int i = 0; i < _statics.Count; i++)
        {
            var c = _statics[i];
            if (c.Attached && (c.MovesAlone || !StaticShapeGrid.Holds(c))) _besideGrid.Add(c);
        }
    }

    /// <summary>
    /// Pairs of a trigger on a body with static colliders, found on the grid of static shapes (mostly ground triangles).
    /// While its body keeps its pose and no collider was attached, detached or moved, last step's pairs still hold (an
    /// animal standing, a foot at rest): they are taken as they are.
    /// </summary>
    private void CollectStaticOverlaps(ColliderShape trigger)
    {
        var tb = trigger.Shapes.Count > 0 ? trigger.Shapes[0].RigidBody : null;
        if (tb is null) return;
        var posA = tb.Position; var oriA = tb.Orientation;
        var pairs = trigger.StaticPairs;
        if (trigger.PairsEpoch == _layoutEpoch && trigger.PairsPosition.Equals(posA) && trigger.PairsOrientation.Equals(oriA))
        {
            for (int i = 0; i < pairs.Count; i++) _found.Add(pairs[i]);
            return;
        }
        pairs.Clear();
        trigger.PairsEpoch = _layoutEpoch; trigger.PairsPosition = posA; trigger.PairsOrientation = oriA;
        for (int s = 0; s < trigger.Shapes.Count; s++)
        {
            var shape = trigger.Shapes[s];
            // A little room, as the tree's boxes have: the narrow phase decides.
            var tight = shape.WorldBoundingBox;
            var room = new JVector(0.01f, 0.01f, 0.01f);
            var box = new JBoundingBox(tight.Min - room, tight.Max + room);
            _gridHits.Clear();
            _staticGrid.Query(in box, _gridHits);
            for (int i = 0; i < _gridHits.Count; i++)
            {
                int k = _gridHits[i];
                TestStatic(trigger, shape, posA, oriA, _staticGrid.Shape(k), _staticGrid.Owner(k), pairs);
            }
            for (int i = 0; i < _besideGrid.Count; i++)
            {
                var oc = _besideGrid[i];
                for (int o = 0; o < oc.Shapes.Count; o++)
                {
                    var other = oc.Shapes[o];
                    var obox = other.WorldBoundingBox;
                    if (Overlaps(box, obox)) TestStatic(trigger, shape, posA, oriA, other, oc, pairs);
                }
            }
        }
    }

    private void TestStatic(ColliderShape trigger, RigidBodyShape shape, in JVector posA, in JQuaternion oriA, RigidBodyShape other, ColliderShape oc, List<long> pairs)
    {
        if (!Reportable(trigger, oc) || other.RigidBody is not { } ob) return;
        long key = oc.IsTrigger && oc.Id < trigger.Id ? Key(oc.Id, trigger.Id) : Key(trigger.Id, oc.Id);
        if (_found.Contains(key)) return;
        var posB = ob.Position; var oriB = ob.Orientation;
        if (NarrowPhase.Overlap(shape, other, oriA, oriB, posA, posB)) { _found.Add(key); pairs.Add(key); }
    }

    /// <summary>
    /// Which static trigger shapes' bounds meet which movers' this step, sorted by shape, then mover: a mover whose
    /// bounds are as when last looked at (and the collider layout too) meets the same ones as then.
    /// </summary>
    private void FindStaticMeetings()
    {
        int movers = _moverShapes.Count;
        int shapes = _staticTriggerShapeCount;
        if (_moverHitsEpoch != _layoutEpoch)
        {
            _moverHitsEpoch = _layoutEpoch;
            if (_moverHitBoxes.Length < movers)
            {
                _moverHitBoxes = new JBoundingBox[movers + 16];
                _moverHitCount = new int[movers + 16];
            }
            if (_moverHits.Length < movers * shapes) _moverHits = new int[(movers + 16) * shapes];
            Array.Fill(_moverHitCount, -1);   // not looked at yet
        }
        var boxes = _staticTriggerBoxes;
        _staticMeetingCount = 0;
        for (int m = 0; m < movers; m++)
        {
            ref readonly var mb = ref _moverBoxes[m];
            int start = m * shapes;
            if (_moverHitCount[m] < 0 || !_moverHitBoxes[m].Equals(mb))
            {
                int n = 0;
                for (int k = 0; k < shapes; k++)
                    if (Overlaps(boxes[k], mb)) _moverHits[start + n++] = k;
                _moverHitCount[m] = n; _moverHitBoxes[m] = mb;
            }
            for (int h = start, end = start + _moverHitCount[m]; h < end; h++)
            {
                if (_staticMeetingCount == _staticMeetings.Length) Array.Resize(ref _staticMeetings, _staticMeetings.Length * 2);
                _staticMeetings[_staticMeetingCount++] = _moverHits[h] << 16 | m;
            }
        }
        // Few: sorted in place by shape, then mover.
        for (int i = 1; i < _staticMeetingCount; i++)
        {
            int v = _staticMeetings[i], j = i - 1;
            for (; j >= 0 && _staticMeetings[j] > v; j--) _staticMeetings[j + 1] = _staticMeetings[j];
            _staticMeetings[j + 1] = v;
        }
    }

    private void TakeStaticTriggerBoxes()
    {
        _staticTriggerBoxesEpoch = _layoutEpoch;
        if (_triggerShapeCounts.Length < _triggers.Count) _triggerShapeCounts = new int[_triggers.Count + 16];
        int n = 0;
        for (int i = 0; i < _triggers.Count; i++)
        {
            var t = _triggers[i];
            _triggerShapeCounts[i] = t.Owner is null ? t.Shapes.Count : -1;
            if (t.Owner is not null) continue;
            t.FirstTriggerBox = n;
            n += t.Shapes.Count;
        }
        _staticTriggerShapeCount = n;
        if (_staticTriggerShapes.Length < n)
        {
            _staticTriggerShapes = new RigidBodyShape[n + 16];
            _staticTriggerBoxes = new JBoundingBox[n + 16];
        }
        for (int i = 0; i < _triggers.Count; i++)
        {
            var t = _triggers[i];
            if (t.Owner is not null) continue;
            for (int s = 0; s < t.Shapes.Count; s++)
            {
                _staticTriggerShapes[t.FirstTriggerBox + s] = t.Shapes[s];
                _staticTriggerBoxes[t.FirstTriggerBox + s] = t.Shapes[s].WorldBoundingBox;
            }
        }
    }

    private void CollectMoverOverlaps(ColliderShape trigger, RigidBodyShape shape, in JBoundingBox box)
    {
        for (int i = 0; i < _moverShapes.Count; i++)
            if (Overlaps(box, _moverBoxes[i])) CollectMoverPair(trigger, shape, i);
    }

    /// <summary>The pair of a trigger's shape with mover <paramref name="i"/>, whose bounds meet.</summary>
    private void CollectMoverPair(ColliderShape trigger, RigidBodyShape shape, int i)
    {
        if (shape.RigidBody is not { } tb) return;
        var other = _moverShapes[i];
        var oc = _moverColliders[i];
        if (!Reportable(trigger, oc) || other.RigidBody is not { } ob) return;
        long key = oc.IsTrigger && oc.Id < trigger.Id ? Key(oc.Id, trigger.Id) : Key(trigger.Id, oc.Id);
        if (_found.Contains(key)) return;
        var posA = tb.Position; var oriA = tb.Orientation;
        var posB = ob.Position; var oriB = ob.Orientation;
        if (NarrowPhase.Overlap(shape, other, oriA, oriB, posA, posB)) _found.Add(key);
    }

    /// <summary>Ends every pair of a collider that is being disabled or destroyed, reporting each as left.</summary>
    private void LeaveAllPairs(ColliderShape c)
    {
        if (_pairs.Count == 0) return;
        if (_leavingDepth == _leaving.Count) _leaving.Add(new List<long>(32));
        var leaving = _leaving[_leavingDepth];
        leaving.Clear();
        foreach (var k in _pairs) if (First(k) == c.Id || Second(k) == c.Id) leaving.Add(k);
        if (leaving.Count == 0) return;
        for (int i = 0; i < leaving.Count; i++) _pairs.Remove(leaving[i]);
        // A handler that disables more colliders reports theirs from the next list.
        _leavingDepth++;
        try { for (int i = 0; i < leaving.Count; i++) Report(leaving[i], entered: false); }
        finally { _leavingDepth--; }
    }

    private void Report(long key, bool entered)
    {
        if (!_byId.TryGetValue(First(key), out var a) || !_byId.TryGetValue(Second(key), out var b)) return;
        Notify(a.SceneObject, b, entered);
        Notify(b.SceneObject, a, entered);
    }

    private static void Notify(SceneObject obj, ColliderShape other, bool entered)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour beh || !beh.IsActiveAndEnabled) continue;
            var flag = entered ? HookSet.TriggerEntered : HookSet.TriggerLeft;
            if ((beh.Hooks & flag) == 0) continue;
            try
            {
                if (entered) beh.OnTriggerEntered(other);
                else beh.OnTriggerLeft(other);
            }
            catch (Exception e) { Runtime.ReportException(e, beh, entered ? "trigger entered" : "trigger left"); }
        }
    }

    /// <summary>True while <paramref name="a"/> and <paramref name="b"/> are a reported overlapping pair.</summary>
    public bool AreTouching(ColliderShape a, ColliderShape b) =>
        _pairs.Contains(Key(a.Id, b.Id)) || _pairs.Contains(Key(b.Id, a.Id));
}
