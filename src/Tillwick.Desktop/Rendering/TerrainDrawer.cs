// The terrain's ground mesh (vertex colours from the splat layers) and its grass, cut into chunks that are culled to the view.
using System.Numerics;
using Tillwick.Engine.Rendering;
using Tillwick.Engine.Terrain;
using EColor = Tillwick.Engine.Color;

namespace Tillwick.Desktop.Rendering;

internal sealed class TerrainDrawer : IDisposable
{
    private const int ChunkCells = 4;

    private readonly Terrain _terrain;
    private readonly GpuMesh _ground = new();
    // The ground is cut into blocks of GroundBlockCells × GroundBlockCells cells. Each block has up to three levels of
    // detail: every grid point, every second, every fourth. Neighbouring blocks drawn are at most one level apart, and
    // along an edge shared with a finer neighbour a block takes that neighbour's spacing (the coarse inside is fanned
    // out to those points), so both sides of every edge use the same grid points: no cracks, no T-junctions.
    // Each coarse level therefore has sixteen forms of a block, one for each set of its sides that meet a finer
    // neighbour. The triangles are laid out level after level, within a coarse level form after form, and within
    // that block after block (row after row of blocks), so neighbouring blocks in view drawn alike are one index range.
    private const int GroundBlockCells = 8, GroundLevels = 3, Forms = 16;
    internal const int FinerLeft = 1, FinerRight = 2, FinerBottom = 4, FinerTop = 8;
    // Per level, per form × block (form 0 only at level 0): first index, index count, grid points used.
    private readonly int[][] _blockFirstIndex = new int[GroundLevels][], _blockIndexCount = new int[GroundLevels][];
    private readonly int[][] _blockVertexCount = new int[GroundLevels][];
    // How far (metres) a block's level strays from the full grid: in height, and in colour (0..1 a channel), with
    // every side at the level's own spacing (a side that takes a finer neighbour's points strays less).
    private readonly float[][] _blockHeightError = new float[GroundLevels][], _blockColourError = new float[GroundLevels][];
    private Vector3[] _blockCenter = [];
    private float[] _blockRadius = [];
    private int[] _blockMaxLevel = [], _blockLevel = [], _blockForm = [];
    private bool[] _blockSeen = [];
    private int _blocksAcross;
    private int _heightsVersion = -1, _splatVersion = -1, _detailVersion = -1, _grassHeightsVersion = -1;
    private Vector3 _origin;

    // Grass: the tufts of each chunk baked in world space into a few static meshes (as many chunks to a mesh as its
    // 16-bit indices allow). Within a chunk a third of the tufts, spread over all of it, come first, then more up to a
    // half, then the rest; after them the same third again as single wider blades, for the farthest chunks, where a
    // tuft is a few pixels high. A mesh's indices hold three lists, each chunk after chunk: every tuft, the first half
    // of each chunk's tufts, and the far blades; so neighbouring chunks thinned alike are one index range, one call.
    private int _tuftVertices = 1, _tuftIndices, _farVertices = 1, _farIndices;
    private readonly List<GpuMesh> _grassMeshes = new();
    private int[] _chunkMesh = [], _chunkFirstIndex = [], _chunkHalfFirstIndex = [], _chunkFarFirstIndex = [];
    // Where each chunk's tufts and far blades start in its mesh's vertices.
    private int[] _chunkVertex = [], _chunkFarVertex = [];
    private int[] _chunkThird = [], _chunkHalf = [], _chunkCount = [];
    private Vector3[] _chunkCenter = [];
    private float _chunkRadius;
    private int _tuftCount;

    public TerrainDrawer(Terrain terrain) { _terrain = terrain; }

    public Terrain Terrain => _terrain;
    public int GroundVertices => _ground.VertexCount;

    /// <summary>Vertices of the ground blocks drawn by the last <see cref="DrawGround"/> (shared corners counted once a block).</summary>
    public int LastGroundVertices { get; private set; }

    public void Refresh()
    {
        var origin = _terrain.Transform.Position;
        bool moved = origin != _origin;
        if (moved || _terrain.HeightsVersion != _heightsVersion || _terrain.SplatVersion != _splatVersion) BuildGround();
        if (moved || _terrain.DetailVersion != _detailVersion || _terrain.HeightsVersion != _grassHeightsVersion) BuildGrass();
        _origin = origin;
    }

    /// <summary>A coarser level may move the block's ground on screen by at most this many pixels...</summary>
    public const float GroundPixelError = 3f;

    /// <summary>
    /// ...and its colours by at most this much (0..1 a channel) near by, rising to <see cref="FarColourError"/> from
    /// <see cref="FarColourDistance"/> metres on, where a cell is a few pixels deep.
    /// </summary>
    public const float NearColourError = 0.03f, FarColourError = 0.12f, FarColourDistance = 90f;

    /// <summary>
    /// Draws the ground blocks that <paramref name="view"/> sees, each at the coarsest level whose error stays within
    /// <see cref="GroundPixelError"/> and the colour tolerance at its distance (finer where a neighbour needs it to stay
    /// within one level), neighbours in the index list in one call; returns the calls made.
    /// </summary>
    public int DrawGround(in CameraView view, InstanceData[] one)
    {
        one[0] = new InstanceData(Matrix4x4.Identity, EColor.White);
        int count = _blockCenter.Length;
        if (count == 0) return 0;
        ChooseGroundLevels(view);
        int draws = 0, runStart = 0, runCount = 0, vertices = 0;
        // Blocks in the order of the index list: level by level, form by form.
        for (int level = 0; level < GroundLevels; level++)
        {
            var first = _blockFirstIndex[level];
            var indices = _blockIndexCount[level];
            var used = _blockVertexCount[level];
            int forms = level == 0 ? 1 : Forms;
            for (int form = 0; form < forms; form++)
                for (int b = 0; b < count; b++)
                {
                    if (!_blockSeen[b] || _blockLevel[b] != level || _blockForm[b] != form) continue;
                    int at = form * count + b;
                    vertices += used[at];
                    if (runCount > 0 && runStart + runCount == first[at]) { runCount += indices[at]; continue; }
                    if (runCount > 0) { _ground.DrawRange(one, runStart, runCount); draws++; }
                    runStart = first[at]; runCount = indices[at];
                }
        }
        if (runCount > 0) { _ground.DrawRange(one, runStart, runCount); draws++; }
        LastGroundVertices = vertices;
        return draws;
    }

    /// <summary>
    /// Sets each block's level for this view (the coarsest its errors allow, then finer where a neighbour is more than
    /// one level finer), which blocks are in view, and each block's form (the sides that meet a finer neighbour).
    /// </summary>
    private void ChooseGroundLevels(in CameraView view)
    {
        int count = _blockCenter.Length, across = _blocksAcross;
        for (int b = 0; b < count; b++)
        {
            _blockSeen[b] = view.Sees(_blockCenter[b], _blockRadius[b]);
            _blockLevel[b] = GroundLevel(view, b);
        }
        BalanceLevels(_blockLevel, across, _blockForm);
    }

    /// <summary>
    /// Lowers the levels of a grid of blocks <paramref name="across"/> wide (row after row) until no block is more than
    /// one level coarser than a neighbour, and sets each block's form: the sides (FinerLeft, FinerRight, FinerBottom,
    /// FinerTop) that meet a finer neighbour.
    /// </summary>
    internal static void BalanceLevels(int[] levels, int across, int[] forms)
    {
        int count = levels.Length;
        // Each pass lowers a block at most to one above its finest neighbour; a level falls at most GroundLevels - 1 times.
        for (int pass = 0; pass < GroundLevels; pass++)
        {
            bool changed = false;
            for (int b = 0; b < count; b++)
            {
                int level = levels[b];
                if (level == 0) continue;
                int finest = FinestNeighbour(levels, across, b, level);
                if (level > finest + 1) { levels[b] = finest + 1; changed = true; }
            }
            if (!changed) break;
        }
        for (int b = 0; b < count; b++)
        {
            int r = b / across, c = b % across, level = levels[b], form = 0;
            if (level > 0)
            {
                if (c > 0 && levels[b - 1] < level) form |= FinerLeft;
                if (c < across - 1 && levels[b + 1] < level) form |= FinerRight;
                if (r > 0 && levels[b - across] < level) form |= FinerBottom;
                if (b + across < count && levels[b + across] < level) form |= FinerTop;
            }
            forms[b] = form;
        }
    }

    private static int FinestNeighbour(int[] levels, int across, int b, int finest)
    {
        int r = b / across, c = b % across;
        if (c > 0) finest = Math.Min(finest, levels[b - 1]);
        if (c < across - 1) finest = Math.Min(finest, levels[b + 1]);
        if (r > 0) finest = Math.Min(finest, levels[b - across]);
        if (b + across < levels.Length) finest = Math.Min(finest, levels[b + across]);
        return finest;
    }

    /// <summary>The coarsest level block <paramref name="b"/> may be drawn at from this view, by its own errors.</summary>
    private int GroundLevel(in CameraView view, int b)
    {
        float d = MathF.Max(1f, Vector3.Distance(_blockCenter[b], view.Position) - _blockRadius[b]);
        float colour = NearColourError + (FarColourError - NearColourError) * Math.Clamp(d / FarColourDistance, 0f, 1f);
        // Fog draws every colour towards its own, by this much at the block's nearest point: what is left of a colour
        // difference on screen shrinks with it.
        float clear = 1f - FogAmount(d);
        colour = clear > 1e-3f ? colour / clear : float.MaxValue;
        float height = GroundPixelError * d / MathF.Max(view.PixelScale, 1f);
        for (int level = _blockMaxLevel[b]; level > 0; level--)
            if (_blockHeightError[level][b] <= height && _blockColourError[level][b] <= colour) return level;
        return 0;
    }

    /// <summary>How much of the fog colour the ground's shader mixes in at <paramref name="distance"/> metres (0..1).</summary>
    private static float FogAmount(float distance)
    {
        var s = Tillwick.Engine.Scenes.Active.Settings;
        if (!s.Fog || !(s.FogEnd > s.FogStart)) return 0f;
        return Math.Clamp((distance - s.FogStart) / (s.FogEnd - s.FogStart), 0f, 1f);
    }

    /// <summary>Vertices of the grass drawn by the last <see cref="DrawGrass"/>.</summary>
    public int LastGrassVertices { get; private set; }

    /// <summary>
    /// Draws the grass of the chunks in view and within <paramref name="distance"/> metres, with the grass shader already
    /// enabled; returns the calls made. Farther chunks are thinned (half their tufts past 50 % of the distance, a third
    /// past 80 %, as single blades twice as wide): far off a tuft covers a few pixels, and the field still reads as grassy.
    /// </summary>
    public int DrawGrass(in CameraView view, float distance, InstanceData[] one)
    {
        one[0] = new InstanceData(Matrix4x4.Identity, EColor.White);
        float reach = distance + _chunkRadius;
        float near = 0.5f * distance, mid = 0.8f * distance;
        int draws = 0, vertices = 0, runMesh = -1, runStart = 0, runCount = 0;
        for (int c = 0; c < _chunkCenter.Length; c++)
        {
            int n = _chunkCount[c];
            if (n == 0) continue;
            var center = _chunkCenter[c];
            float d2 = Vector3.DistanceSquared(center, view.Position);
            if (d2 > reach * reach) continue;
            if (!view.Sees(center, _chunkRadius)) continue;
            float d = MathF.Sqrt(d2) - _chunkRadius;
            bool far = d >= mid, whole = d < near;
            int drawn = whole ? n : far ? _chunkThird[c] : _chunkHalf[c];
            if (drawn == 0) continue;
            vertices += drawn * (far ? _farVertices : _tuftVertices);
            int mesh = _chunkMesh[c];
            int first = far ? _chunkFarFirstIndex[c] : whole ? _chunkFirstIndex[c] : _chunkHalfFirstIndex[c];
            int count = drawn * (far ? _farIndices : _tuftIndices);
            if (mesh == runMesh && runStart + runCount == first) { runCount += count; continue; }
            if (runCount > 0) { _grassMeshes[runMesh].DrawRange(one, runStart, runCount); draws++; }
            runMesh = mesh; runStart = first; runCount = count;
        }
        if (runCount > 0) { _grassMeshes[runMesh].DrawRange(one, runStart, runCount); draws++; }
        LastGrassVertices = vertices;
        return draws;
    }

    private void BuildGround()
    {
        int n = _terrain.ClampedResolution;
        var pos = new Vector3[n * n];
        var nor = new Vector3[n * n];
        var col = new EColor[n * n];
        var splat = new EColor[n * n];
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
            {
                int i = r * n + c;
                pos[i] = _terrain.GridPoint(r, c);
                nor[i] = _terrain.GetNormal(pos[i].X, pos[i].Z);
                var k = _terrain.SplatColor(r, c);
                splat[i] = k;
                float jitter = 0.95f + 0.1f * Hash(r, c);
                col[i] = new EColor(k.R * jitter, k.G * jitter, k.B * jitter);
            }
        int cells = n - 1;
        int blocks = (cells + GroundBlockCells - 1) / GroundBlockCells;
        int count = blocks * blocks;
        _blocksAcross = blocks;
        _blockCenter = new Vector3[count]; _blockRadius = new float[count];
        _blockMaxLevel = new int[count]; _blockLevel = new int[count]; _blockForm = new int[count]; _blockSeen = new bool[count];
        for (int level = 0; level < GroundLevels; level++)
        {
            int slots = (level == 0 ? 1 : Forms) * count;
            _blockFirstIndex[level] = new int[slots]; _blockIndexCount[level] = new int[slots]; _blockVertexCount[level] = new int[slots];
            _blockHeightError[level] = new float[count]; _blockColourError[level] = new float[count];
        }
        for (int br = 0; br < blocks; br++)
            for (int bc = 0; bc < blocks; bc++)
            {
                int block = br * blocks + bc;
                var (r0, r1, c0, c1) = BlockCells(br, bc, cells);
                // A block too small for a level's spacing (at the far edge of the grid) stays at the finer levels.
                int max = 0;
                while (max + 1 < GroundLevels && FitsStep(r1 - r0, 1 << (max + 1)) && FitsStep(c1 - c0, 1 << (max + 1))) max++;
                _blockMaxLevel[block] = max;
                for (int level = 1; level <= max; level++)
                    (_blockHeightError[level][block], _blockColourError[level][block]) = LevelError(pos, splat, n, r0, r1, c0, c1, 1 << level);
                var min = new Vector3(float.MaxValue); var top = new Vector3(float.MinValue);
                for (int r = r0; r <= r1; r++)
                    for (int c = c0; c <= c1; c++)
                    {
                        min = Vector3.Min(min, pos[r * n + c]);
                        top = Vector3.Max(top, pos[r * n + c]);
                    }
                _blockCenter[block] = (min + top) * 0.5f;
                _blockRadius[block] = Vector3.Distance(min, top) * 0.5f + 0.01f;
            }
        var idx = new List<int>(cells * cells * 6 * 4);
        for (int level = 0; level < GroundLevels; level++)
        {
            int step = 1 << level;
            for (int form = 0; form < (level == 0 ? 1 : Forms); form++)
                for (int block = 0; block < count; block++)
                {
                    int at = form * count + block;
                    _blockFirstIndex[level][at] = idx.Count;
                    // A level the block cannot take is left empty: the block is never drawn at it.
                    if (level > _blockMaxLevel[block]) continue;
                    var (r0, r1, c0, c1) = BlockCells(block / blocks, block % blocks, cells);
                    int half = step / 2;
                    _blockVertexCount[level][at] = AddGroundBlock(idx, n, r0, r1, c0, c1, step,
                        (form & FinerLeft) != 0 ? half : step, (form & FinerRight) != 0 ? half : step,
                        (form & FinerBottom) != 0 ? half : step, (form & FinerTop) != 0 ? half : step);
                    _blockIndexCount[level][at] = idx.Count - _blockFirstIndex[level][at];
                }
        }
        var indices = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(idx);
        _ground.Upload(pos, nor, col, indices, pos.Length, indices.Length);
        _heightsVersion = _terrain.HeightsVersion;
        _splatVersion = _terrain.SplatVersion;
    }

    private static (int R0, int R1, int C0, int C1) BlockCells(int br, int bc, int cells)
    {
        int r0 = br * GroundBlockCells, c0 = bc * GroundBlockCells;
        return (r0, Math.Min(r0 + GroundBlockCells, cells), c0, Math.Min(c0 + GroundBlockCells, cells));
    }

    /// <summary>A side of <paramref name="cells"/> cells takes grid points <paramref name="step"/> apart, at least two steps of them.</summary>
    private static bool FitsStep(int cells, int step) => cells % step == 0 && cells / step >= 2;

    /// <summary>
    /// Adds the triangles of the block of cells rows <paramref name="r0"/>..<paramref name="r1"/>, columns
    /// <paramref name="c0"/>..<paramref name="c1"/> with grid points <paramref name="step"/> apart inside and, along each
    /// side, the spacing given for it (the step, or a finer one that divides it: the spacing of the neighbour across
    /// it); returns how many grid points they use. Triangles wind as the full grid's do.
    /// </summary>
    internal static int AddGroundBlock(List<int> idx, int n, int r0, int r1, int c0, int c1, int step,
        int leftStep, int rightStep, int bottomStep, int topStep)
    {
        Span<int> ring = stackalloc int[4 << (GroundLevels - 1)];
        for (int r = r0; r < r1; r += step)
            for (int c = c0; c < c1; c += step)
            {
                int ra = r, rb = r + step, ca = c, cb = c + step;
                // The spacing of each side of this cell: finer only on the block's own sides that ask for it.
                int sl = ca == c0 ? leftStep : step, sr = cb == c1 ? rightStep : step;
                int sb = ra == r0 ? bottomStep : step, st = rb == r1 ? topStep : step;
                bool left = sl < step, right = sr < step, bottom = sb < step, top = st < step;
                if (!(left || right || bottom || top))
                {
                    int a = ra * n + ca, b = rb * n + ca, a1 = ra * n + cb, b1 = rb * n + cb;
                    idx.Add(a); idx.Add(b); idx.Add(a1);
                    idx.Add(b); idx.Add(b1); idx.Add(a1);
                    continue;
                }
                // The cell's outline with its sides' points: up its left side, along its top, down its right side,
                // back along its bottom (the order the full grid's triangles wind in), fanned out from a corner whose
                // two sides keep the coarse spacing (a block is at least two cells of its step a side, so a cell
                // meets at most two of the block's sides, and they share a corner: the one across from it is free).
                int m = 0, fan = -1;
                if (!left && !bottom) fan = m;
                for (int k = 0; k < step; k += sl) ring[m++] = (ra + k) * n + ca;
                if (fan < 0 && !left && !top) fan = m;
                for (int k = 0; k < step; k += st) ring[m++] = rb * n + ca + k;
                if (fan < 0 && !top && !right) fan = m;
                for (int k = 0; k < step; k += sr) ring[m++] = (rb - k) * n + cb;
                if (fan < 0 && !right && !bottom) fan = m;
                for (int k = 0; k < step; k += sb) ring[m++] = ra * n + cb - k;
                for (int t = 1; t < m - 1; t++)
                {
                    idx.Add(ring[fan]); idx.Add(ring[(fan + t) % m]); idx.Add(ring[(fan + t + 1) % m]);
                }
            }
        int used = 0;
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
            {
                bool inside = (r - r0) % step == 0 && (c - c0) % step == 0;
                bool onSide = (c == c0 && (r - r0) % leftStep == 0) || (c == c1 && (r - r0) % rightStep == 0)
                    || (r == r0 && (c - c0) % bottomStep == 0) || (r == r1 && (c - c0) % topStep == 0);
                if (inside || onSide) used++;
            }
        return used;
    }

    /// <summary>
    /// How far a block drawn with grid points <paramref name="step"/> apart, its sides too, strays from the full grid
    /// at the points it leaves out: the largest height difference (metres) and colour difference (a channel, splat
    /// colours without their per-point shading), each point against the coarse triangle (or side) it falls on.
    /// </summary>
    internal static (float Height, float Colour) LevelError(Vector3[] pos, EColor[] colour, int n, int r0, int r1, int c0, int c1, int step)
    {
        float height = 0, col = 0;
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
            {
                int dr = (r - r0) % step, dc = (c - c0) % step;
                if (dr == 0 && dc == 0) continue;
                int ra = r - dr, ca = c - dc;
                // A point on the block's top or right side lies on the last coarse cell's side.
                if (ra == r1) { ra -= step; dr = step; }
                if (ca == c1) { ca -= step; dc = step; }
                int rb = ra + step, cb = ca + step;
                float u = dc / (float)step, v = dr / (float)step;
                int a = ra * n + ca, b = rb * n + ca, a1 = ra * n + cb, b1 = rb * n + cb;
                // The full grid's diagonal runs from (rb, ca) to (ra, cb).
                int p, q, o; float wq, wo;
                if (u + v <= 1f) { p = a; q = a1; o = b; wq = u; wo = v; }
                else { p = b1; q = b; o = a1; wq = 1f - u; wo = 1f - v; }
                int i = r * n + c;
                float y = pos[p].Y + wq * (pos[q].Y - pos[p].Y) + wo * (pos[o].Y - pos[p].Y);
                height = MathF.Max(height, MathF.Abs(y - pos[i].Y));
                col = MathF.Max(col, Channel(colour[p].R, colour[q].R, colour[o].R, colour[i].R, wq, wo));
                col = MathF.Max(col, Channel(colour[p].G, colour[q].G, colour[o].G, colour[i].G, wq, wo));
                col = MathF.Max(col, Channel(colour[p].B, colour[q].B, colour[o].B, colour[i].B, wq, wo));
            }
        return (height, col);
    }

    private static float Channel(float p, float q, float o, float actual, float wq, float wo) =>
        MathF.Abs(p + wq * (q - p) + wo * (o - p) - actual);

    // The grass build's working memory, kept for the next build (the grass layer changes in play, e.g. when a field
    // sprouts): the tufts sorted by chunk, the vertices of the mesh being filled, and the meshes themselves. Sized with
    // room to spare at the first build, so a later one that adds some grass makes nothing new.
    private Matrix4x4[] _tuftModel = [];
    private EColor[] _tuftColor = [];
    private int[] _chunkFill = [];
    private readonly List<Vector3> _pos = new(), _nor = new();
    private readonly List<EColor> _col = new();
    private readonly List<int> _idx = new(), _order = new();
    private int _grassMeshesUsed;
    private BakedMesh? _tuftSource, _farTuftMesh;

    private void BuildGrass()
    {
        int cells = _terrain.CellCount;
        int chunks = (cells + ChunkCells - 1) / ChunkCells;
        int n = chunks * chunks;
        if (_chunkCount.Length != n)
        {
            _chunkMesh = new int[n]; _chunkFirstIndex = new int[n]; _chunkHalfFirstIndex = new int[n]; _chunkFarFirstIndex = new int[n];
            _chunkVertex = new int[n]; _chunkFarVertex = new int[n];
            _chunkThird = new int[n]; _chunkHalf = new int[n]; _chunkCount = new int[n]; _chunkFill = new int[n];
            _chunkCenter = new Vector3[n];
        }
        // Tufts per chunk first, so that each chunk's tufts can be laid out side by side in one array.
        Array.Clear(_chunkFill);
        int layers = Math.Min(_terrain.DetailLayerCount, _terrain.DetailPrototypes.Count);
        for (int layer = 0; layer < layers; layer++)
        {
            var counts = _terrain.GetDetailLayer(layer);
            for (int r = 0; r < cells; r++)
                for (int c = 0; c < cells; c++)
                    _chunkFill[(r / ChunkCells) * chunks + c / ChunkCells] += Math.Min(counts[r, c], 16);
        }
        int total = 0;
        for (int i = 0; i < n; i++) { int k = _chunkFill[i]; _chunkFill[i] = total; total += k; }
        if (_tuftModel.Length < total)
        {
            _tuftModel = new Matrix4x4[total + total / 2];
            _tuftColor = new EColor[_tuftModel.Length];
        }
        float cw = _terrain.CellWidth, cl = _terrain.CellLength;
        var origin = _terrain.Transform.Position;
        for (int layer = 0; layer < layers; layer++)
        {
            var proto = _terrain.DetailPrototypes[layer];
            var counts = _terrain.GetDetailLayer(layer);
            for (int r = 0; r < cells; r++)
                for (int c = 0; c < cells; c++)
                {
                    int count = Math.Min(counts[r, c], 16);
                    for (int k = 0; k < count; k++)
                    {
                        float x = origin.X + (c + Hash(r * 7 + k, c * 13 + layer)) * cw;
                        float z = origin.Z + (r + Hash(c * 11 + k, r * 5 + layer + 3)) * cl;
                        float y = _terrain.GetHeight(x, z);
                        float h = proto.Height * (0.7f + 0.6f * Hash(r + k * 31, c));
                        float w = proto.Width * (0.8f + 0.4f * Hash(c + k * 17, r));
                        int at = _chunkFill[(r / ChunkCells) * chunks + c / ChunkCells]++;
                        _tuftModel[at] = Matrix4x4.CreateScale(w, h, w) * Matrix4x4.CreateRotationY(Hash(r * 3 + k, c * 3) * MathF.Tau) * Matrix4x4.CreateTranslation(x, y - 0.02f, z);
                        _tuftColor[at] = EColor.Lerp(proto.Color, proto.DryColor, Hash(c * 5 + k, r * 9));
                    }
                }
        }

        _grassMeshesUsed = 0;
        var tuft = PrimitiveMeshes.GrassTuft;
        if (!ReferenceEquals(tuft, _tuftSource)) { _farTuftMesh = FarTuft(tuft); _tuftSource = tuft; }
        var farTuft = _farTuftMesh!;
        _tuftVertices = tuft.Vertices.Length; _tuftIndices = tuft.Indices.Length;
        _farVertices = farTuft.Vertices.Length; _farIndices = farTuft.Indices.Length;
        // A chunk never holds more tufts than one mesh can (over 100 to a cell: more than any grass layer paints).
        int maxTufts = 65535 / (_tuftVertices + _farVertices);
        var pos = _pos; var nor = _nor; var col = _col; var idx = _idx; var order = _order;
        pos.EnsureCapacity(65535); nor.EnsureCapacity(65535); col.EnsureCapacity(65535);
        // A mesh holds at most 65,535 / tuft vertices tufts: each once in the first list, at most half of them in the
        // second, at most a third as far blades.
        idx.EnsureCapacity(65535 / _tuftVertices * (_tuftIndices + (_tuftIndices + 1) / 2 + (_farIndices + 2) / 3) + 3 * (_tuftIndices + _farIndices));
        order.EnsureCapacity(maxTufts);
        _tuftCount = 0;
        int meshFirstChunk = 0;
        for (int i = 0, start = 0; i < n; i++)
        {
            int end = _chunkFill[i]; // where this chunk's tufts end, after the fill above
            int count = Math.Min(end - start, maxTufts);
            if (pos.Count + count * (_tuftVertices + _farVertices) > 65535) { FlushGrassMesh(meshFirstChunk, i, pos, nor, col, idx); meshFirstChunk = i; }
            _chunkMesh[i] = _grassMeshesUsed;
            _chunkVertex[i] = pos.Count;
            // A third (every third tuft), then to a half (one in six more), then the rest: each step spread over the chunk.
            order.Clear();
            for (int k = 0; k < count; k++) if (k % 3 == 0) order.Add(start + k);
            _chunkThird[i] = order.Count;
            for (int k = 0; k < count; k++) if (k % 6 == 2) order.Add(start + k);
            _chunkHalf[i] = order.Count;
            for (int k = 0; k < count; k++) if (k % 3 != 0 && k % 6 != 2) order.Add(start + k);
            _chunkCount[i] = count;
            _tuftCount += count;
            foreach (int k in order) AddTuft(tuft, _tuftModel[k], _tuftColor[k], pos, nor, col);
            _chunkFarVertex[i] = pos.Count;
            for (int j = 0; j < _chunkThird[i]; j++) AddTuft(farTuft, _tuftModel[order[j]], _tuftColor[order[j]], pos, nor, col);
            int cr = i / chunks, cc = i % chunks;
            float x = origin.X + (cc + 0.5f) * ChunkCells * cw, z = origin.Z + (cr + 0.5f) * ChunkCells * cl;
            _chunkCenter[i] = new Vector3(x, _terrain.GetHeight(x, z), z);
            start = end;
        }
        FlushGrassMesh(meshFirstChunk, n, pos, nor, col, idx);
        // Meshes the grass no longer fills are let go.
        for (int i = _grassMeshes.Count - 1; i >= _grassMeshesUsed; i--) { _grassMeshes[i].Dispose(); _grassMeshes.RemoveAt(i); }
        _chunkRadius = 0.75f * ChunkCells * MathF.Max(cw, cl) + 4f;
        _detailVersion = _terrain.DetailVersion;
        _grassHeightsVersion = _terrain.HeightsVersion;
    }

    /// <summary>
    /// One tuft in world space: the tuft mesh's vertices through <paramref name="model"/>, its vertex colours tinted by
    /// <paramref name="color"/>, and in alpha how far each vertex sways (<see cref="GrassSway"/> metres at the tips).
    /// </summary>
    private static void AddTuft(BakedMesh tuft, in Matrix4x4 model, EColor color, List<Vector3> pos, List<Vector3> nor, List<EColor> col)
    {
        for (int v = 0; v < tuft.Vertices.Length; v++)
        {
            var local = tuft.Vertices[v];
            pos.Add(Vector3.Transform(local, model));
            var n = Vector3.TransformNormal(tuft.Normals[v], model);
            nor.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
            var k = tuft.Colors is { Length: > 0 } cs ? cs[v] : EColor.White;
            col.Add(new EColor(k.R * color.R, k.G * color.G, k.B * color.B, GrassSway * local.Y));
        }
    }

    /// <summary>Adds the indices of <paramref name="tufts"/> copies of <paramref name="mesh"/> whose vertices start at <paramref name="vertex"/>.</summary>
    private static void AddTuftIndices(BakedMesh mesh, int vertex, int tufts, List<int> idx)
    {
        int stride = mesh.Vertices.Length;
        for (int j = 0; j < tufts; j++, vertex += stride)
            foreach (int i in mesh.Indices) idx.Add(vertex + i);
    }

    /// <summary>
    /// The tuft as seen from far off: its first blade alone with its root twice as wide, about the outline of the
    /// whole tuft a few pixels high. A tuft mesh that does not start with a blade of its own is kept whole.
    /// </summary>
    internal static BakedMesh FarTuft(BakedMesh tuft)
    {
        if (tuft.Vertices.Length < 3 || tuft.Indices.Length < 3 || tuft.Indices[0] != 0 || tuft.Indices[1] != 1 || tuft.Indices[2] != 2) return tuft;
        var v = tuft.Vertices;
        var mid = (v[0] + v[1]) * 0.5f;
        Vector3[] vertices = [mid + (v[0] - mid) * 2f, mid + (v[1] - mid) * 2f, v[2]];
        EColor[]? colors = tuft.Colors.Length >= 3 ? [tuft.Colors[0], tuft.Colors[1], tuft.Colors[2]] : null;
        return new BakedMesh(vertices, [tuft.Normals[0], tuft.Normals[1], tuft.Normals[2]], [0, 1, 2], colors);
    }

    /// <summary>How far the tip of a tuft sways in the wind, in metres.</summary>
    private const float GrassSway = 0.08f;

    /// <summary>Uploads the vertices gathered for chunks <paramref name="firstChunk"/> up to (not with) <paramref name="endChunk"/>
    /// as one mesh, with their three index lists.</summary>
    private void FlushGrassMesh(int firstChunk, int endChunk, List<Vector3> pos, List<Vector3> nor, List<EColor> col, List<int> idx)
    {
        if (pos.Count == 0) return;
        var tuft = _tuftSource!; var far = _farTuftMesh!;
        for (int i = firstChunk; i < endChunk; i++) { _chunkFirstIndex[i] = idx.Count; AddTuftIndices(tuft, _chunkVertex[i], _chunkCount[i], idx); }
        for (int i = firstChunk; i < endChunk; i++) { _chunkHalfFirstIndex[i] = idx.Count; AddTuftIndices(tuft, _chunkVertex[i], _chunkHalf[i], idx); }
        for (int i = firstChunk; i < endChunk; i++) { _chunkFarFirstIndex[i] = idx.Count; AddTuftIndices(far, _chunkFarVertex[i], _chunkThird[i], idx); }
        if (_grassMeshesUsed == _grassMeshes.Count) _grassMeshes.Add(new GpuMesh());
        var mesh = _grassMeshes[_grassMeshesUsed++];
        mesh.Upload(
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pos), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(nor),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(col), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(idx),
            pos.Count, idx.Count);
        pos.Clear(); nor.Clear(); col.Clear(); idx.Clear();
    }

    public int TuftCount => _tuftCount;

    private static float Hash(int a, int b)
    {
        unchecked
        {
            uint h = (uint)a * 2654435761u ^ (uint)b * 2246822519u;
            h = (h ^ (h >> 15)) * 2246822519u;
            h ^= h >> 13;
            return (h & 0xffff) / 65535f;
        }
    }

    public void Dispose()
    {
        _ground.Dispose();
        foreach (var g in _grassMeshes) g.Dispose();
        _grassMeshes.Clear();
    }
}
