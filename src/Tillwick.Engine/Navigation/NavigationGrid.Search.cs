// Path queries: A* over the cells (eight neighbours, no cutting past a blocked corner), then string pulling.
using System.Numerics;

namespace Tillwick.Engine.Navigation;

public sealed partial class NavigationGrid
{
    private readonly MinHeap _open;
    // One entry per cell, all a search reads and writes about it in one place: cost so far, parent, and a stamp that
    // says whether this query has seen the cell (2 × generation) or closed it (2 × generation + 1).
    private readonly SearchNode[] _nodes;
    private readonly List<int> _cells;
    private readonly List<Vector3> _points;
    private int _generation;

    /// <summary>Nodes expanded by the last query (diagnostics and benchmarks).</summary>
    public int LastExpanded { get; private set; }

    /// <summary>
    /// Weight of the distance estimate: 1 finds shortest cell paths; a little above 1 expands far fewer cells round
    /// fences and pens for paths at most that factor longer (string pulling takes most of the difference out).
    /// </summary>
    public float HeuristicWeight { get; set; } = 1.2f;

    /// <summary>How far from the grid a start or goal may lie and still be taken onto it (metres).</summary>
    public float SnapDistance { get; set; } = 2f;

    /// <summary>
    /// Plans a path from <paramref name="from"/> to <paramref name="to"/> into <paramref name="path"/>. The start and
    /// the goal are taken onto the nearest walkable cell within <see cref="SnapDistance"/>. Complete when the goal is
    /// reached; partial, ending at the reachable cell nearest the goal, when it is not; invalid (no corners) when the
    /// start is off the grid. Returns false only for an invalid path.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavigationPath path) => Query(from, to, path, follow: false);

    /// <summary>
    /// As <see cref="CalculatePath"/>, for a walker that follows a goal which moves (an animal after the farmer, a
    /// companion): before searching, a complete way planned lately on these cells (the walker's own, or one that
    /// another walker planned) is reused when its goal lies near this one and the start lies near the way. The path
    /// is then the start, the farthest corner of that way in straight sight of it, the way's corners up to the first
    /// one in straight sight of the goal, and the goal: every leg clear, as with a search.
    /// </summary>
    internal bool CalculateFollowingPath(Vector3 from, Vector3 to, NavigationPath path) => Query(from, to, path, follow: true);

    private bool Query(Vector3 from, Vector3 to, NavigationPath path, bool follow)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try { return Search(from, to, path, follow); }
        finally { Queries++; QueryTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0; }
    }

    /// <summary>Path queries answered by this grid, and the stopwatch ticks they took (diagnostics).</summary>
    public long Queries { get; private set; }
    public long QueryTicks { get; private set; }

    private bool Search(Vector3 from, Vector3 to, NavigationPath path, bool follow)
    {
        if (!SamplePosition(from, SnapDistance, out var start)) { path.Clear(); return false; }
        bool goalOnGrid = SamplePosition(to, SnapDistance, out var goal);
        if (!goalOnGrid) goal = to;
        LastExpanded = 0;
        // Nothing in the way: the straight line is the shortest path, found without a search.
        if (goalOnGrid && IsClear(start, goal))
        {
            path.Clear();
            var corners = path.CornerList;
            corners.Add(start);
            corners.Add(goal);
            path.Status = NavigationPathStatus.Complete;
            Remember(path, goal);
            return true;
        }
        if (goalOnGrid && TakeRest(path, start, goal)) return true;
        if (follow && goalOnGrid && FlatDistance(start, goal) >= ReuseBeyond && Reuse(path, start, goal))
            return true;
        path.Clear();
        var (sx, sz) = CellOf(start);
        var (gx, gz) = CellOf(goal);
        int s = Index(sx, sz);
        int target = goalOnGrid ? Index(gx, gz) : -1;

        if (++_generation >= int.MaxValue / 2) { Array.Clear(_nodes); _generation = 1; }
        int seen = _generation * 2, closed = seen + 1;
        var nodes = _nodes;
        _open.Clear();
        nodes[s] = new SearchNode { G = 0, Parent = -1, Stamp = seen };
        _open.Push(s, Heuristic(sx, sz, gx, gz));
        int best = s;
        float bestH = Heuristic(sx, sz, gx, gz);
        int reached = -1, expanded = 0;
        float weight = HeuristicWeight;

        var walk = _walkable;
        int w = Width, d = Depth;
        while (_open.Count > 0)
        {
            int cur = _open.Pop();
            ref var node = ref nodes[cur];
            if (node.Stamp == closed) continue;
            node.Stamp = closed;
            expanded++;
            if (cur == target) { reached = cur; break; }
            int cz = Math.DivRem(cur, w, out int cx);
            float h = Heuristic(cx, cz, gx, gz);
            if (h < bestH) { bestH = h; best = cur; }
            float gc = node.G;
            bool west = cx > 0 && walk[cur - 1], east = cx < w - 1 && walk[cur + 1];
            bool south = cz > 0 && walk[cur - w], north = cz < d - 1 && walk[cur + w];
            if (west) Relax(nodes, cur, cur - 1, cx - 1, cz, gc + 1f, gx, gz, seen, weight);
            if (east) Relax(nodes, cur, cur + 1, cx + 1, cz, gc + 1f, gx, gz, seen, weight);
            if (south) Relax(nodes, cur, cur - w, cx, cz - 1, gc + 1f, gx, gz, seen, weight);
            if (north) Relax(nodes, cur, cur + w, cx, cz + 1, gc + 1f, gx, gz, seen, weight);
            // Diagonals only past two free sides, so a path never cuts a blocked corner.
            const float diag = 1.41421356f;
            if (west && south && walk[cur - w - 1]) Relax(nodes, cur, cur - w - 1, cx - 1, cz - 1, gc + diag, gx, gz, seen, weight);
            if (east && south && walk[cur - w + 1]) Relax(nodes, cur, cur - w + 1, cx + 1, cz - 1, gc + diag, gx, gz, seen, weight);
            if (west && north && walk[cur + w - 1]) Relax(nodes, cur, cur + w - 1, cx - 1, cz + 1, gc + diag, gx, gz, seen, weight);
            if (east && north && walk[cur + w + 1]) Relax(nodes, cur, cur + w + 1, cx + 1, cz + 1, gc + diag, gx, gz, seen, weight);
        }
        LastExpanded = expanded;

        bool complete = reached >= 0;
        int end = complete ? reached : best;
        _cells.Clear();
        for (int c = end; c >= 0; c = nodes[c].Parent) _cells.Add(c);
        _cells.Reverse();

        _points.Clear();
        _points.Add(start);
        // Only the cells where the cell path turns: the straight runs between them are clear by construction.
        for (int i = 1; i < _cells.Count - 1; i++)
            if (_cells[i] - _cells[i - 1] != _cells[i + 1] - _cells[i]) _points.Add(CellCenter(_cells[i] % Width, _cells[i] / Width));
        if (complete) _points.Add(goal);
        else if (_cells.Count > 1) _points.Add(CellCenter(end % Width, end / Width));
        if (_points.Count == 1) _points.Add(start); // the start cell is the nearest reachable one

        Pull(path.CornerList);
        path.Status = complete ? NavigationPathStatus.Complete : NavigationPathStatus.Partial;
        if (complete)
        {
            Remember(path, goal);
            if (follow) Share(path.CornerList, goal);
        }
        return true;
    }

    private void Remember(NavigationPath path, Vector3 goal)
    {
        path.PlannedOn = this;
        path.PlannedVersion = Version;
        path.PlannedGoal = goal;
    }

    /// <summary>How far (metres) a new start may lie from the way planned before and still take the rest of it.</summary>
    private const float OnTheWay = 1f;

    /// <summary>
    /// A query for the goal <paramref name="path"/> already leads to, on unchanged cells, from a start within
    /// <see cref="OnTheWay"/> of that way (a walker going along it, or a line drawn again from him): the path becomes
    /// the start, then the farthest of the corners after the last leg within reach that is in straight sight of it,
    /// and the rest as planned. False (the path untouched) when it does not apply.
    /// </summary>
    private bool TakeRest(NavigationPath path, Vector3 start, Vector3 goal)
    {
        var c = path.CornerList;
        if (!ReferenceEquals(path.PlannedOn, this) || path.PlannedVersion != Version || path.Status != NavigationPathStatus.Complete
            || c.Count < 2 || path.PlannedGoal != goal) return false;
        // The last leg of the old way within reach of the start: a way that comes back past a leg already walked
        // (round a fence's end) never sends the walker back along it.
        int seg = -1;
        for (int i = c.Count - 2; i >= 0; i--)
            if (FlatDistanceToSegmentSquared(start, c[i], c[i + 1]) <= OnTheWay * OnTheWay) { seg = i; break; }
        if (seg < 0) return false;
        int next = seg + 1;
        if (!IsClear(start, c[next])) return false;
        while (next + 1 < c.Count && IsClear(start, c[next + 1])) next++;
        c.RemoveRange(0, next - 1);
        c[0] = start;
        return true;
    }

    // ---- ways shared by walkers that follow ---------------------------------------------------------------

    /// <summary>
    /// Ways are reused only for goals at least this far (metres) in a straight line: the searches they spare are the
    /// long ones, and a way kept from farther off is a few per cent longer at most there. Nearer, a search finds the
    /// way as it is from here, quickly.
    /// </summary>
    public float ReuseBeyond { get; set; } = 30f;

    /// <summary>How far (metres) a start may lie from a way another walker planned and still take it.</summary>
    private const float NearAWay = 3f;

    /// <summary>A complete way a following walker searched for lately: its corners, its goal and the cells' version then.</summary>
    private sealed class SharedWay
    {
        public readonly List<Vector3> Corners = new(32);
        public Vector3 Goal;
        public int Version = -1;
    }

    private readonly SharedWay[] _shared = [new(), new(), new(), new()];
    private int _sharedNext;
    private readonly List<Vector3> _reused = new(32);

    private void Share(List<Vector3> corners, Vector3 goal)
    {
        var way = _shared[_sharedNext];
        _sharedNext = (_sharedNext + 1) % _shared.Length;
        way.Corners.Clear();
        for (int i = 0; i < corners.Count; i++) way.Corners.Add(corners[i]);
        way.Goal = goal;
        way.Version = Version;
    }

    /// <summary>The walker's own way (planned for another goal), then the shared ways, newest first: the first that fits becomes the path.</summary>
    private bool Reuse(NavigationPath path, Vector3 start, Vector3 goal)
    {
        float slack = 1f + 0.2f * FlatDistance(start, goal);
        if (ReferenceEquals(path.PlannedOn, this) && path.PlannedVersion == Version && path.Status == NavigationPathStatus.Complete
            && TryWay(path.CornerList, path.PlannedGoal, start, goal, OnTheWay, slack))
        {
            Take(path, goal);
            return true;
        }
        for (int n = 1; n <= _shared.Length; n++)
        {
            var way = _shared[(_sharedNext - n + _shared.Length) % _shared.Length];
            if (way.Version != Version || !TryWay(way.Corners, way.Goal, start, goal, NearAWay, slack)) continue;
            Take(path, goal);
            return true;
        }
        return false;
    }

    private void Take(NavigationPath path, Vector3 goal)
    {
        var corners = path.CornerList;
        corners.Clear();
        for (int i = 0; i < _reused.Count; i++) corners.Add(_reused[i]);
        path.Status = NavigationPathStatus.Complete;
        Remember(path, goal);
    }

    /// <summary>
    /// Builds into <see cref="_reused"/> the path along <paramref name="way"/> from <paramref name="start"/> to
    /// <paramref name="goal"/>, when the way's goal lies within <paramref name="slack"/> of the goal, a corner of the
    /// way sees the goal, and the start lies within <paramref name="reach"/> of a leg before that corner whose end it
    /// sees. False (nothing built) otherwise.
    /// </summary>
    private bool TryWay(List<Vector3> way, Vector3 wayGoal, Vector3 start, Vector3 goal, float reach, float slack)
    {
        int n = way.Count;
        if (n < 2 || FlatDistance(wayGoal, goal) > slack) return false;
        // The first corner past the way's start in straight sight of the goal: the rest of the way is not needed.
        int last = -1;
        for (int i = 1; i < n; i++)
            if (IsClear(way[i], goal)) { last = i; break; }
        if (last < 0) return false;
        // The last leg before it within reach of the start (never back along a leg already passed), whose end the start sees.
        int seg = -1;
        for (int i = last - 1; i >= 0; i--)
            if (FlatDistanceToSegmentSquared(start, way[i], way[i + 1]) <= reach * reach) { seg = i; break; }
        if (seg < 0) return false;
        int next = seg + 1;
        if (!IsClear(start, way[next])) return false;
        while (next < last && IsClear(start, way[next + 1])) next++;
        _reused.Clear();
        _reused.Add(start);
        for (int i = next; i <= last; i++) _reused.Add(way[i]);
        if (FlatDistance(way[last], goal) > 1e-4f) _reused.Add(goal);
        else _reused[^1] = goal;
        return true;
    }

    private static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private static float FlatDistanceToSegmentSquared(Vector3 p, Vector3 a, Vector3 b)
    {
        float abx = b.X - a.X, abz = b.Z - a.Z, apx = p.X - a.X, apz = p.Z - a.Z;
        float len = abx * abx + abz * abz;
        float t = len < 1e-12f ? 0f : Math.Clamp((apx * abx + apz * abz) / len, 0f, 1f);
        float dx = apx - abx * t, dz = apz - abz * t;
        return dx * dx + dz * dz;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void Relax(SearchNode[] nodes, int from, int n, int nx, int nz, float g, int gx, int gz, int seen, float weight)
    {
        ref var node = ref nodes[n];
        // Closed this query (stamp seen + 1), or seen with a cost no higher.
        if (node.Stamp == seen + 1 || (node.Stamp == seen && g >= node.G)) return;
        node.Stamp = seen; node.G = g; node.Parent = from;
        // A heuristic a hair above the distance breaks ties towards the goal, so open ground is not flooded.
        _open.Push(n, g + Heuristic(nx, nz, gx, gz) * weight);
    }

    private struct SearchNode
    {
        public float G;
        public int Parent;
        public int Stamp;
    }

    /// <summary>Octile distance in cells.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        return dx > dz ? dx + 0.41421356f * dz : dz + 0.41421356f * dx;
    }

    /// <summary>String pulling: from each corner, the next corner is the farthest path point still in straight sight.</summary>
    private void Pull(List<Vector3> corners)
    {
        corners.Clear();
        int anchor = 0;
        corners.Add(_points[0]);
        while (anchor < _points.Count - 1)
        {
            int next = anchor + 1;
            for (int k = anchor + 2; k < _points.Count; k++)
            {
                if (IsClear(_points[anchor], _points[k])) next = k;
                else break;
            }
            var p = _points[next];
            if (next < _points.Count - 1) p.Y = HeightAt(p);
            corners.Add(p);
            anchor = next;
        }
    }

    /// <summary>A binary min-heap of cell indices keyed by cost; stale entries are skipped by the search.</summary>
    internal sealed class MinHeap(int capacity)
    {
        private Entry[] _items = new Entry[capacity];
        public int Count { get; private set; }

        private struct Entry
        {
            public float Key;
            public int Item;
        }

        public void Clear() => Count = 0;

        public void Push(int item, float key)
        {
            if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
            var items = _items;
            int i = Count++;
            while (i > 0)
            {
                int p = (i - 1) >> 1;
                if (items[p].Key <= key) break;
                items[i] = items[p];
                i = p;
            }
            items[i] = new Entry { Key = key, Item = item };
        }

        public int Pop()
        {
            var items = _items;
            int top = items[0].Item;
            int last = --Count;
            if (last == 0) return top;
            var moved = items[last];
            float key = moved.Key;
            // The hole left at the top goes down along the smaller children (the left one of two equal) to the bottom,
            // then the last entry rises from there past every entry of the way whose key is not below its own: the
            // places a sift-down that stops at the first child not below it gives, with one comparison less a level.
            int i = 0;
            while (true)
            {
                int l = 2 * i + 1;
                int r = l + 1;
                if (r >= last)
                {
                    if (l < last) { items[i] = items[l]; i = l; }
                    break;
                }
                int c = l + (items[r].Key < items[l].Key ? 1 : 0);
                items[i] = items[c];
                i = c;
            }
            while (i > 0)
            {
                int p = (i - 1) >> 1;
                if (items[p].Key < key) break;
                items[i] = items[p];
                i = p;
            }
            items[i] = moved;
            return top;
        }
    }
}
