// The terrain's ground mesh (vertex colours from the splat layers) and its grass, cut into chunks that are culled to the view.
using System.Numerics;
using Tillwick.Engine.Rendering;
using Tillwick.Engine.Terrain;
using EColor = Tillwick.Engine.Color;

namespace Tillwick.Desktop.Rendering;

internal sealed class TerrainDrawer : IDisposable
{
    private const int ChunkCells = 8;

    private readonly Terrain _terrain;
    private readonly GpuMesh _ground = new();
    // The ground's triangles are laid out block after block (GroundBlockCells cells square, row after row of blocks),
    // so the blocks in view are drawn as a few index ranges and the rest is never sent to the rasteriser.
    private const int GroundBlockCells = 16;
    private int[] _blockFirstIndex = [], _blockIndexCount = [];
    private Vector3[] _blockCenter = [];
    private float[] _blockRadius = [];
    private int _heightsVersion = -1, _splatVersion = -1, _detailVersion = -1, _grassHeightsVersion = -1;
    private Vector3 _origin;

    // Grass: the tufts of each chunk baked in world space into a few static meshes (as many chunks to a mesh as its
    // 16-bit indices allow), each chunk a run of indices. Within a chunk a third of the tufts, spread over all of it,
    // come first, then more up to a half, then the rest, so a thinned chunk far off is the start of its run.
    private int _tuftVertices = 1, _tuftIndices;
    private readonly List<GpuMesh> _grassMeshes = new();
    private int[] _chunkMesh = [], _chunkFirstIndex = [];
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

    /// <summary>Draws the ground blocks that <paramref name="view"/> sees, neighbours in the index list in one call; returns the calls made.</summary>
    public int DrawGround(in CameraView view, InstanceData[] one)
    {
        one[0] = new InstanceData(Matrix4x4.Identity, EColor.White);
        int draws = 0, runStart = 0, runCount = 0, vertices = 0;
        for (int b = 0; b < _blockCenter.Length; b++)
        {
            if (!view.Sees(_blockCenter[b], _blockRadius[b])) continue;
            vertices += BlockVertices(b);
            if (runCount > 0 && runStart + runCount == _blockFirstIndex[b]) { runCount += _blockIndexCount[b]; continue; }
            if (runCount > 0) { _ground.DrawRange(one, runStart, runCount); draws++; }
            runStart = _blockFirstIndex[b]; runCount = _blockIndexCount[b];
        }
        if (runCount > 0) { _ground.DrawRange(one, runStart, runCount); draws++; }
        LastGroundVertices = vertices;
        return draws;
    }

    private int BlockVertices(int b)
    {
        int cells = (int)MathF.Round(MathF.Sqrt(_blockIndexCount[b] / 6f));
        return (cells + 1) * (cells + 1);
    }

    /// <summary>Vertices of the grass drawn by the last <see cref="DrawGrass"/>.</summary>
    public int LastGrassVertices { get; private set; }

    /// <summary>
    /// Draws the grass of the chunks in view and within <paramref name="distance"/> metres, with the grass shader already
    /// enabled; returns the calls made. Farther chunks are thinned (half their tufts past 40 % of the distance, a third
    /// past 70 %): far off a tuft covers a pixel or two, and the field still reads as grassy.
    /// </summary>
    public int DrawGrass(in CameraView view, float distance, InstanceData[] one)
    {
        one[0] = new InstanceData(Matrix4x4.Identity, EColor.White);
        float reach = distance + _chunkRadius;
        float near = 0.4f * distance, mid = 0.7f * distance;
        int draws = 0, tufts = 0, runMesh = -1, runStart = 0, runCount = 0;
        for (int c = 0; c < _chunkCenter.Length; c++)
        {
            int n = _chunkCount[c];
            if (n == 0) continue;
            var center = _chunkCenter[c];
            float d2 = Vector3.DistanceSquared(center, view.Position);
            if (d2 > reach * reach) continue;
            if (!view.Sees(center, _chunkRadius)) continue;
            float d = MathF.Sqrt(d2) - _chunkRadius;
            int drawn = d < near ? n : d < mid ? _chunkHalf[c] : _chunkThird[c];
            if (drawn == 0) continue;
            tufts += drawn;
            int mesh = _chunkMesh[c], first = _chunkFirstIndex[c], count = drawn * _tuftIndices;
            if (mesh == runMesh && runStart + runCount == first) { runCount += count; continue; }
            if (runCount > 0) { _grassMeshes[runMesh].DrawRange(one, runStart, runCount); draws++; }
            runMesh = mesh; runStart = first; runCount = count;
        }
        if (runCount > 0) { _grassMeshes[runMesh].DrawRange(one, runStart, runCount); draws++; }
        LastGrassVertices = tufts * _tuftVertices;
        return draws;
    }

    private void BuildGround()
    {
        int n = _terrain.ClampedResolution;
        var pos = new Vector3[n * n];
        var nor = new Vector3[n * n];
        var col = new EColor[n * n];
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
            {
                int i = r * n + c;
                pos[i] = _terrain.GridPoint(r, c);
                nor[i] = _terrain.GetNormal(pos[i].X, pos[i].Z);
                var k = _terrain.SplatColor(r, c);
                float jitter = 0.95f + 0.1f * Hash(r, c);
                col[i] = new EColor(k.R * jitter, k.G * jitter, k.B * jitter);
            }
        var idx = new int[(n - 1) * (n - 1) * 6];
        int o = 0;
        int blocks = (n - 1 + GroundBlockCells - 1) / GroundBlockCells;
        _blockFirstIndex = new int[blocks * blocks]; _blockIndexCount = new int[blocks * blocks];
        _blockCenter = new Vector3[blocks * blocks]; _blockRadius = new float[blocks * blocks];
        for (int br = 0; br < blocks; br++)
            for (int bc = 0; bc < blocks; bc++)
            {
                int block = br * blocks + bc;
                _blockFirstIndex[block] = o;
                int r0 = br * GroundBlockCells, r1 = Math.Min(r0 + GroundBlockCells, n - 1);
                int c0 = bc * GroundBlockCells, c1 = Math.Min(c0 + GroundBlockCells, n - 1);
                var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
                for (int r = r0; r < r1; r++)
                    for (int c = c0; c < c1; c++)
                    {
                        int a = r * n + c, b = a + n;
                        idx[o++] = a; idx[o++] = b; idx[o++] = a + 1;
                        idx[o++] = b; idx[o++] = b + 1; idx[o++] = a + 1;
                    }
                for (int r = r0; r <= r1; r++)
                    for (int c = c0; c <= c1; c++)
                    {
                        min = Vector3.Min(min, pos[r * n + c]);
                        max = Vector3.Max(max, pos[r * n + c]);
                    }
                _blockIndexCount[block] = o - _blockFirstIndex[block];
                _blockCenter[block] = (min + max) * 0.5f;
                _blockRadius[block] = Vector3.Distance(min, max) * 0.5f + 0.01f;
            }
        _ground.Upload(pos, nor, col, idx, pos.Length, idx.Length);
        _heightsVersion = _terrain.HeightsVersion;
        _splatVersion = _terrain.SplatVersion;
    }

    private void BuildGrass()
    {
        int cells = _terrain.CellCount;
        int chunks = (cells + ChunkCells - 1) / ChunkCells;
        var lists = new List<(Matrix4x4 Model, EColor Color)>[chunks * chunks];
        for (int i = 0; i < lists.Length; i++) lists[i] = new();
        float cw = _terrain.CellWidth, cl = _terrain.CellLength;
        var origin = _terrain.Transform.Position;
        for (int layer = 0; layer < _terrain.DetailLayerCount && layer < _terrain.DetailPrototypes.Count; layer++)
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
                        var m = Matrix4x4.CreateScale(w, h, w) * Matrix4x4.CreateRotationY(Hash(r * 3 + k, c * 3) * MathF.Tau) * Matrix4x4.CreateTranslation(x, y - 0.02f, z);
                        var color = EColor.Lerp(proto.Color, proto.DryColor, Hash(c * 5 + k, r * 9));
                        lists[(r / ChunkCells) * chunks + c / ChunkCells].Add((m, color));
                    }
                }
        }

        foreach (var g in _grassMeshes) g.Dispose();
        _grassMeshes.Clear();
        int n = lists.Length;
        _chunkMesh = new int[n]; _chunkFirstIndex = new int[n];
        _chunkThird = new int[n]; _chunkHalf = new int[n]; _chunkCount = new int[n];
        _chunkCenter = new Vector3[n];
        var tuft = PrimitiveMeshes.GrassTuft;
        _tuftVertices = tuft.Vertices.Length; _tuftIndices = tuft.Indices.Length;
        // A chunk never holds more tufts than one mesh can (over 100 to a cell: more than any grass layer paints).
        int maxTufts = 65535 / _tuftVertices;
        var pos = new List<Vector3>(); var nor = new List<Vector3>(); var col = new List<EColor>(); var idx = new List<int>();
        var order = new List<int>();
        _tuftCount = 0;
        for (int i = 0; i < n; i++)
        {
            var list = lists[i];
            int count = Math.Min(list.Count, maxTufts);
            if (pos.Count + count * _tuftVertices > 65535) FlushGrassMesh(pos, nor, col, idx);
            _chunkMesh[i] = _grassMeshes.Count;
            _chunkFirstIndex[i] = idx.Count;
            // A third (every third tuft), then to a half (one in six more), then the rest: each step spread over the chunk.
            order.Clear();
            for (int k = 0; k < count; k++) if (k % 3 == 0) order.Add(k);
            _chunkThird[i] = order.Count;
            for (int k = 0; k < count; k++) if (k % 6 == 2) order.Add(k);
            _chunkHalf[i] = order.Count;
            for (int k = 0; k < count; k++) if (k % 3 != 0 && k % 6 != 2) order.Add(k);
            _chunkCount[i] = count;
            _tuftCount += count;
            foreach (int k in order) AddTuft(tuft, list[k].Model, list[k].Color, pos, nor, col, idx);
            int cr = i / chunks, cc = i % chunks;
            float x = origin.X + (cc + 0.5f) * ChunkCells * cw, z = origin.Z + (cr + 0.5f) * ChunkCells * cl;
            _chunkCenter[i] = new Vector3(x, _terrain.GetHeight(x, z), z);
        }
        FlushGrassMesh(pos, nor, col, idx);
        _chunkRadius = 0.75f * ChunkCells * MathF.Max(cw, cl) + 4f;
        _detailVersion = _terrain.DetailVersion;
        _grassHeightsVersion = _terrain.HeightsVersion;
    }

    /// <summary>
    /// One tuft in world space: the tuft mesh's vertices through <paramref name="model"/>, its vertex colours tinted by
    /// <paramref name="color"/>, and in alpha how far each vertex sways (<see cref="GrassSway"/> metres at the tips).
    /// </summary>
    private static void AddTuft(BakedMesh tuft, in Matrix4x4 model, EColor color, List<Vector3> pos, List<Vector3> nor, List<EColor> col, List<int> idx)
    {
        int first = pos.Count;
        for (int v = 0; v < tuft.Vertices.Length; v++)
        {
            var local = tuft.Vertices[v];
            pos.Add(Vector3.Transform(local, model));
            var n = Vector3.TransformNormal(tuft.Normals[v], model);
            nor.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
            var k = tuft.Colors is { Length: > 0 } cs ? cs[v] : EColor.White;
            col.Add(new EColor(k.R * color.R, k.G * color.G, k.B * color.B, GrassSway * local.Y));
        }
        foreach (int i in tuft.Indices) idx.Add(first + i);
    }

    /// <summary>How far the tip of a tuft sways in the wind, in metres.</summary>
    private const float GrassSway = 0.08f;

    private void FlushGrassMesh(List<Vector3> pos, List<Vector3> nor, List<EColor> col, List<int> idx)
    {
        if (pos.Count == 0) return;
        var mesh = new GpuMesh();
        mesh.Upload(
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pos), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(nor),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(col), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(idx),
            pos.Count, idx.Count);
        _grassMeshes.Add(mesh);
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
