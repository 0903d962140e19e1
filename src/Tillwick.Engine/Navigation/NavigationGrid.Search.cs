// Path queries: A* over the cells (eight neighbours, no cutting past a blocked corner), then string pulling.
using System.Numerics;

namespace Tillwick.Engine.Navigation;

public sealed partial class NavigationGrid
{
    private readonly MinHeap _open;
    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly int[] _visit;
    private readonly int[] _closed;
    private readonly List<int> _cells = new();
    private readonly List<Vector3> _points = new();
    private int _generation;
    private int _current;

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
    public bool CalculatePath(Vector3 from, Vector3 to, NavigationPath path)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try { return Search(from, to, path); }
        finally { Queries++; QueryTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0; }
    }

    /// <summary>Path queries answered by this grid, and the stopwatch ticks they took (diagnostics).</summary>
    public long Queries { get; private set; }
    public long QueryTicks { get; private set; }

    private bool Search(Vector3 from, Vector3 to, NavigationPath path)
    {
        path.Clear();
        if (!SamplePosition(from, SnapDistance, out var start)) return false;
        bool goalOnGrid = SamplePosition(to, SnapDistance, out var goal);
        if (!goalOnGrid) goal = to;
        var (sx, sz) = CellOf(start);
        var (gx, gz) = CellOf(goal);
        int s = Index(sx, sz);
        int target = goalOnGrid ? Index(gx, gz) : -1;

        if (++_generation == int.MaxValue) { Array.Clear(_visit); Array.Clear(_closed); _generation = 1; }
        int gen = _generation;
        _open.Clear();
        _g[s] = 0; _parent[s] = -1; _visit[s] = gen;
        _open.Push(s, Heuristic(sx, sz, gx, gz));
        int best = s;
        float bestH = Heuristic(sx, sz, gx, gz);
        int reached = -1, expanded = 0;

        var walk = _walkable;
        var gs = _g;
        int w = Width, d = Depth;
        while (_open.Count > 0)
        {
            int cur = _open.Pop();
            if (_closed[cur] == gen) continue;
            _closed[cur] = gen;
            expanded++;
            if (cur == target) { reached = cur; break; }
            int cx = cur % w, cz = cur / w;
            float h = Heuristic(cx, cz, gx, gz);
            if (h < bestH) { bestH = h; best = cur; }
            float gc = gs[cur];
            _current = cur;
            bool west = cx > 0 && walk[cur - 1], east = cx < w - 1 && walk[cur + 1];
            bool south = cz > 0 && walk[cur - w], north = cz < d - 1 && walk[cur + w];
            if (west) Relax(cur - 1, cx - 1, cz, gc + 1f, gx, gz, gen);
            if (east) Relax(cur + 1, cx + 1, cz, gc + 1f, gx, gz, gen);
            if (south) Relax(cur - w, cx, cz - 1, gc + 1f, gx, gz, gen);
            if (north) Relax(cur + w, cx, cz + 1, gc + 1f, gx, gz, gen);
            // Diagonals only past two free sides, so a path never cuts a blocked corner.
            const float diag = 1.41421356f;
            if (west && south && walk[cur - w - 1]) Relax(cur - w - 1, cx - 1, cz - 1, gc + diag, gx, gz, gen);
            if (east && south && walk[cur - w + 1]) Relax(cur - w + 1, cx + 1, cz - 1, gc + diag, gx, gz, gen);
            if (west && north && walk[cur + w - 1]) Relax(cur + w - 1, cx - 1, cz + 1, gc + diag, gx, gz, gen);
            if (east && north && walk[cur + w + 1]) Relax(cur + w + 1, cx + 1, cz + 1, gc + diag, gx, gz, gen);
        }
        LastExpanded = expanded;

        bool complete = reached >= 0;
        int end = complete ? reached : best;
        _cells.Clear();
        for (int c = end; c >= 0; c = _parent[c]) _cells.Add(c);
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
        return true;
    }

    private void Relax(int n, int nx, int nz, float g, int gx, int gz, int gen)
    {
        if (_closed[n] == gen || (_visit[n] == gen && g >= _g[n])) return;
        _visit[n] = gen; _g[n] = g; _parent[n] = _current;
        // A heuristic a hair above the distance breaks ties towards the goal, so open ground is not flooded.
        _open.Push(n, g + Heuristic(nx, nz, gx, gz) * HeuristicWeight);
    }

    /// <summary>Octile distance in cells.</summary>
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
    private sealed class MinHeap(int capacity)
    {
        private int[] _items = new int[capacity];
        private float[] _keys = new float[capacity];
        public int Count { get; private set; }

        public void Clear() => Count = 0;

        public void Push(int item, float key)
        {
            if (Count == _items.Length)
            {
                Array.Resize(ref _items, Count * 2);
                Array.Resize(ref _keys, Count * 2);
            }
            int i = Count++;
            while (i > 0)
            {
                int p = (i - 1) >> 1;
                if (_keys[p] <= key) break;
                _items[i] = _items[p]; _keys[i] = _keys[p];
                i = p;
            }
            _items[i] = item; _keys[i] = key;
        }

        public int Pop()
        {
            int top = _items[0];
            int last = --Count;
            if (last == 0) return top;
            int item = _items[last];
            float key = _keys[last];
            int i = 0;
            while (true)
            {
                int l = 2 * i + 1;
                if (l >= last) break;
                int r = l + 1;
                int c = r < last && _keys[r] < _keys[l] ? r : l;
                if (_keys[c] >= key) break;
                _items[i] = _items[c]; _keys[i] = _keys[c];
                i = c;
            }
            _items[i] = item; _keys[i] = key;
            return top;
        }
    }
}
