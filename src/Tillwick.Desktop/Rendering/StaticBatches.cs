// Props that stand still, baked in world space into a few shared meshes and drawn a shared mesh to a call.
using System.Numerics;
using System.Runtime.CompilerServices;
using Tillwick.Engine.Rendering;
using EColor = Tillwick.Engine.Color;

namespace Tillwick.Desktop.Rendering;

/// <summary>
/// Most of the farm never moves: fences, buildings, trees. Each still prop is baked once into a shared mesh (positions
/// and normals in world space, its colour in the vertices, every level of detail of a round shape beside the others),
/// and each frame the renderer lists the triangles of the props it would have drawn (the same view and size tests, the
/// same level), so a shared mesh is one call. The software rasteriser works per vertex and per triangle: listing only
/// the faces turned towards the camera halves both, where a drawn instance sends every face and lets the rasteriser
/// drop the far side after shading its corners.
/// The baked values are the ones the lit shader works out from an instance (world position, normalised
/// <c>mat3(model) × normal</c>, vertex colour × instance colour), and a face is left out only when the camera is
/// clearly behind its plane, where the rasteriser would drop it too: the picture stays the same.
/// A prop that moves, changes colour or mesh leaves its batch; one that is no longer seen is dropped after a while.
/// Nothing allocates once every still prop has its place.
/// </summary>
internal sealed class StaticBatches : IDisposable
{
    /// <summary>Vertices of one shared mesh (its indices are 16-bit).</summary>
    public const int ChunkVertices = 65535;
    /// <summary>Props with more vertices (all levels together) stay instanced: they are few, and a call each costs little beside them.</summary>
    public const int MaxPropVertices = 2048;
    /// <summary>A prop no longer seen for this many frames (disabled, destroyed, another scene) gives back its room.</summary>
    public const int ForgetFrames = 120;
    /// <summary>
    /// A face is left out when the camera is this far (metres) behind its plane: nearer than that it is seen almost
    /// edge on, and the rasteriser decides.
    /// </summary>
    public const float BehindMargin = 1e-3f;
    /// <summary>Triangles of one shared mesh, and so the indices it may list: its arrays are made at full size once.</summary>
    public const int ChunkTriangles = ChunkVertices * 3 / 2;
    private const int MaxLevels = 4;
    private const int VertexFloats = GpuMesh.VertexFloats;

    [InlineArray(MaxLevels)]
    private struct Levels4 { private int _e; }

    private sealed class Chunk
    {
        public readonly float[] Vertices = new float[ChunkVertices * VertexFloats];
        public int VertexCount, LiveVertices, LiveTriangles;
        /// <summary>The baked triangles of every prop in the chunk, prop after prop, each level a run of faces.</summary>
        public readonly ushort[] Source = new ushort[ChunkTriangles * 3];
        public int SourceCount;
        /// <summary>Faces: runs of triangles in one plane (a box side, one triangle of a round surface), with the plane.</summary>
        public readonly Face[] FaceList = new Face[ChunkTriangles];
        public int Faces;
        /// <summary>This frame's list of triangles to draw (a frame lists at most one level of each prop).</summary>
        public readonly ushort[] Draw = new ushort[ChunkTriangles * 3];
        public int DrawCount;
        public int DirtyFrom = int.MaxValue, DirtyTo;
        public GpuMesh? Gpu;
    }

    /// <summary>A run of triangles in one plane: what a frame tests and copies together, so kept side by side.</summary>
    private struct Face
    {
        public Vector4 Plane;
        public int First, Count;
    }

    private struct Slot
    {
        public MeshRenderer? Renderer;
        public int Chunk, FirstVertex, VertexCount, FirstSource, SourceCount, FirstFace, FaceCount, Levels;
        /// <summary>Per level: its first face, its faces, its vertices.</summary>
        public Levels4 LevelFace, LevelFaces, LevelVertices;
        public EColor Color;
        public int TransformVersion, MeshVersion;
        public BakedMesh? Mesh;
    }

    private readonly List<Chunk> _chunks = new();
    private Slot[] _slots = new Slot[256];
    private int _slotCount;
    // Every list indexed by slot grows with the slots, so that freeing and compacting never need to.
    private int[] _free = new int[256], _order = new int[256], _orderKeys = new int[256];
    // What every frame asks of every prop, apart from the rest of its slot: who holds it and when it was last seen.
    private MeshRenderer?[] _owners = new MeshRenderer?[256];
    private int[] _seen = new int[256];
    private int _freeCount;
    private readonly Dictionary<MeshRenderer, int> _byRenderer = new(ReferenceEqualityComparer.Instance);
    private readonly bool _gpu;

    /// <param name="gpu">False to keep everything on the CPU side (tests without a window).</param>
    public StaticBatches(bool gpu = true) { _gpu = gpu; }

    // The first sort of a pair of int arrays makes the library's sorter for them (an allocation): made with the
    // batches, not at the first compaction, which comes in play.
    static StaticBatches() => Array.Sort<int, int>(new[] { 1, 0 }, new int[2], 0, 2);

    public int LiveProps => _byRenderer.Count;
    public int ChunkCount => _chunks.Count;

    /// <summary>Whether a prop whose mesh has <paramref name="levels"/> can be baked at all.</summary>
    public static bool Fits(BakedMesh[] levels)
    {
        if (levels.Length is 0 or > MaxLevels) return false;
        int v = 0, t = 0;
        foreach (var m in levels) { v += m.VertexCount; t += m.TriangleCount; }
        return v <= MaxPropVertices && t <= MaxPropVertices;
    }

    /// <summary>The slot of <paramref name="renderer"/> if it is baked with this transform and mesh version, else -1 (and a stale slot is freed).</summary>
    public int Find(MeshRenderer renderer, int transformVersion, BakedMesh mesh)
    {
        if (!_byRenderer.TryGetValue(renderer, out int slot)) return -1;
        ref var s = ref _slots[slot];
        if (s.TransformVersion == transformVersion && ReferenceEquals(s.Mesh, mesh) && s.MeshVersion == mesh.Version) return slot;
        Release(slot);
        return -1;
    }

    /// <summary>
    /// Bakes <paramref name="renderer"/> at <paramref name="model"/> with <paramref name="color"/> (the instance colour);
    /// <paramref name="levels"/> are the levels of detail of <paramref name="mesh"/> (the mesh alone when it has none). Returns the slot.
    /// </summary>
    public int Add(MeshRenderer renderer, in Matrix4x4 model, EColor color, BakedMesh mesh, BakedMesh[] levels, int transformVersion, int frame)
    {
        if (_byRenderer.TryGetValue(renderer, out int old)) Release(old);
        int vertices = 0, triangles = 0;
        foreach (var m in levels) { vertices += m.VertexCount; triangles += m.TriangleCount; }
        int chunkIndex = ChunkWithRoom(vertices, triangles);
        int slot = _freeCount > 0 ? _free[--_freeCount] : _slotCount++;
        if (slot >= _slots.Length)
        {
            int cap = _slots.Length * 2;
            Array.Resize(ref _slots, cap);
            Array.Resize(ref _free, cap);
            Array.Resize(ref _order, cap);
            Array.Resize(ref _orderKeys, cap);
            Array.Resize(ref _owners, cap);
            Array.Resize(ref _seen, cap);
        }
        ref var s = ref _slots[slot];
        s = new Slot
        {
            Renderer = renderer, Chunk = chunkIndex, Levels = levels.Length, Color = color,
            TransformVersion = transformVersion, Mesh = mesh, MeshVersion = mesh.Version,
        };
        Bake(_chunks[chunkIndex], ref s, model, levels);
        _byRenderer[renderer] = slot;
        _owners[slot] = renderer;
        _seen[slot] = frame;
        return slot;
    }

    private static void Bake(Chunk chunk, ref Slot s, in Matrix4x4 model, BakedMesh[] levels)
    {
        s.FirstVertex = chunk.VertexCount;
        s.FirstSource = chunk.SourceCount;
        s.FirstFace = chunk.Faces;
        var c = s.Color;
        var f = chunk.Vertices;
        for (int l = 0; l < levels.Length; l++)
        {
            var mesh = levels[l];
            int first = chunk.VertexCount;
            var pos = mesh.Vertices; var nor = mesh.Normals; var col = mesh.Colors;
            for (int i = 0; i < pos.Length; i++)
            {
                var p = Vector3.Transform(pos[i], model);
                var n = Vector3.TransformNormal(i < nor.Length ? nor[i] : Vector3.UnitY, model);
                float len = n.Length();
                if (len > 0) n /= len;
                var vc = col.Length > i ? col[i] : EColor.White;
                int o = (first + i) * VertexFloats;
                f[o] = p.X; f[o + 1] = p.Y; f[o + 2] = p.Z;
                f[o + 3] = n.X; f[o + 4] = n.Y; f[o + 5] = n.Z;
                f[o + 6] = vc.R * c.R; f[o + 7] = vc.G * c.G; f[o + 8] = vc.B * c.B; f[o + 9] = vc.A * c.A;
            }
            chunk.VertexCount += pos.Length;
            s.LevelFace[l] = chunk.Faces;
            s.LevelVertices[l] = pos.Length;
            var ix = mesh.Indices;
            for (int t = 0; t + 2 < ix.Length; t += 3)
            {
                int a = first + ix[t], b = first + ix[t + 1], d = first + ix[t + 2];
                // The plane the winding makes in the world (a mirrored prop turns it round, as it does on screen).
                var pa = At(f, a);
                var normal = Vector3.Cross(At(f, b) - pa, At(f, d) - pa);
                float area = normal.Length();
                var plane = area > 0 ? new Vector4(normal / area, Vector3.Dot(normal / area, pa)) : Vector4.Zero;
                int at = chunk.SourceCount;
                chunk.Source[at] = (ushort)a; chunk.Source[at + 1] = (ushort)b; chunk.Source[at + 2] = (ushort)d;
                chunk.SourceCount += 3;
                int last = chunk.Faces - 1;
                if (last >= s.LevelFace[l] && area > 0 && SamePlane(chunk.FaceList[last].Plane, plane)) { chunk.FaceList[last].Count += 3; continue; }
                chunk.FaceList[chunk.Faces] = new Face { Plane = plane, First = at, Count = 3 };
                chunk.Faces++;
            }
            s.LevelFaces[l] = chunk.Faces - s.LevelFace[l];
        }
        s.VertexCount = chunk.VertexCount - s.FirstVertex;
        s.SourceCount = chunk.SourceCount - s.FirstSource;
        s.FaceCount = chunk.Faces - s.FirstFace;
        chunk.LiveVertices += s.VertexCount;
        chunk.LiveTriangles += s.SourceCount / 3;
        chunk.DirtyFrom = Math.Min(chunk.DirtyFrom, s.FirstVertex);
        chunk.DirtyTo = Math.Max(chunk.DirtyTo, chunk.VertexCount);
    }

    private static Vector3 At(float[] f, int vertex) => new(f[vertex * VertexFloats], f[vertex * VertexFloats + 1], f[vertex * VertexFloats + 2]);

    private static bool SamePlane(Vector4 a, Vector4 b) =>
        Vector3.Dot(new Vector3(a.X, a.Y, a.Z), new Vector3(b.X, b.Y, b.Z)) > 0.99999f && MathF.Abs(a.W - b.W) < 1e-4f;

    /// <summary>
    /// Whether <paramref name="slot"/> still holds <paramref name="renderer"/>; if so, the prop is marked as seen this
    /// frame (drawn or not), so that it keeps its place.
    /// </summary>
    public bool Keeps(int slot, MeshRenderer renderer, int frame)
    {
        if ((uint)slot >= (uint)_slotCount || !ReferenceEquals(_owners[slot], renderer)) return false;
        _seen[slot] = frame;
        return true;
    }

    /// <summary>Whether <paramref name="slot"/> holds <paramref name="renderer"/>.</summary>
    public bool Holds(int slot, MeshRenderer renderer) => (uint)slot < (uint)_slotCount && ReferenceEquals(_owners[slot], renderer);

    /// <summary>The instance colour the prop in <paramref name="slot"/> was baked with.</summary>
    public EColor ColorOf(int slot) => _slots[slot].Color;

    /// <summary>
    /// Lists for this frame's draw the faces of level <paramref name="level"/> (clamped to the prop's levels) of the prop
    /// in <paramref name="slot"/> that <paramref name="camera"/> may see; returns the vertices of that level.
    /// </summary>
    public int Append(int slot, int level, Vector3 camera)
    {
        ref var s = ref _slots[slot];
        level = Math.Min(level, s.Levels - 1);
        var chunk = _chunks[s.Chunk];
        int face = s.LevelFace[level], end = face + s.LevelFaces[level];
        var faces = chunk.FaceList;
        var src = chunk.Source;
        var dst = chunk.Draw;
        int d = chunk.DrawCount;
        var eye = new Vector4(camera, -1f);
        for (; face < end; face++)
        {
            // Zero-area faces have a zero plane and are listed: the rasteriser drops them as it always did.
            ref readonly var f = ref faces[face];
            if (Vector4.Dot(f.Plane, eye) < -BehindMargin) continue;
            int n = f.Count, from = f.First;
            if (n > 6) { src.AsSpan(from, n).CopyTo(dst.AsSpan(d, n)); d += n; continue; }
            // Most faces are a triangle or a quad: copied by hand, cheaper than a block copy this small.
            for (int i = 0; i < n; i++) dst[d + i] = src[from + i];
            d += n;
        }
        chunk.DrawCount = d;
        return s.LevelVertices[level];
    }

    /// <summary>Takes the prop out of its batch.</summary>
    public void Release(int slot)
    {
        ref var s = ref _slots[slot];
        if (s.Renderer is null) return;
        _byRenderer.Remove(s.Renderer);
        _owners[slot] = null;
        var chunk = _chunks[s.Chunk];
        chunk.LiveVertices -= s.VertexCount;
        chunk.LiveTriangles -= s.SourceCount / 3;
        if (chunk.LiveVertices == 0) { chunk.VertexCount = 0; chunk.SourceCount = 0; chunk.Faces = 0; }
        s = default;
        _free[_freeCount++] = slot;
    }

    /// <summary>Frees the slots of props not seen for <see cref="ForgetFrames"/> frames.</summary>
    public void Forget(int frame)
    {
        for (int i = 0; i < _slotCount; i++)
            if (_owners[i] is not null && frame - _seen[i] > ForgetFrames) Release(i);
    }

    /// <summary>The triangles listed this frame in shared mesh <paramref name="chunk"/> (tests).</summary>
    internal ReadOnlySpan<ushort> Listed(int chunk) => _chunks[chunk].Draw.AsSpan(0, _chunks[chunk].DrawCount);

    /// <summary>The baked vertex <paramref name="vertex"/> of shared mesh <paramref name="chunk"/>: position, normal, colour (tests).</summary>
    internal (Vector3 Position, Vector3 Normal, Vector4 Color) Vertex(int chunk, int vertex)
    {
        var f = _chunks[chunk].Vertices;
        int o = vertex * VertexFloats;
        return (new(f[o], f[o + 1], f[o + 2]), new(f[o + 3], f[o + 4], f[o + 5]), new(f[o + 6], f[o + 7], f[o + 8], f[o + 9]));
    }

    /// <summary>Uploads what changed and draws every shared mesh with triangles listed, with the lit shader already enabled; returns the calls.</summary>
    public int Draw(InstanceData[] one)
    {
        int calls = 0;
        foreach (var c in _chunks)
        {
            if (c.DrawCount == 0 || !_gpu) { c.DrawCount = 0; continue; }
            c.Gpu ??= new GpuMesh(dynamic: true);
            if (c.DirtyFrom < c.DirtyTo)
            {
                c.Gpu.UploadVertices(c.Vertices, c.DirtyFrom, c.DirtyTo - c.DirtyFrom, ChunkVertices);
                c.DirtyFrom = int.MaxValue; c.DirtyTo = 0;
            }
            c.Gpu.DrawIndices(c.Draw, c.DrawCount, one);
            c.DrawCount = 0;
            calls++;
        }
        return calls;
    }

    /// <summary>Clears this frame's lists without drawing.</summary>
    public void ClearLists()
    {
        foreach (var c in _chunks) c.DrawCount = 0;
    }

    private int ChunkWithRoom(int vertices, int triangles)
    {
        for (int i = 0; i < _chunks.Count; i++)
            if (_chunks[i].VertexCount + vertices <= ChunkVertices && _chunks[i].SourceCount / 3 + triangles <= ChunkTriangles) return i;
        // Room left by props that went (moved, or baked again after coming to rest): move the remaining props of the
        // chunk with the most such room to its start, so that a farm whose props come and go keeps its chunks.
        int best = -1, bestRoom = ChunkVertices / 16;
        for (int i = 0; i < _chunks.Count; i++)
        {
            var c = _chunks[i];
            int room = c.VertexCount - c.LiveVertices;
            if (room >= bestRoom && c.LiveVertices + vertices <= ChunkVertices && c.LiveTriangles + triangles <= ChunkTriangles) { best = i; bestRoom = room; }
        }
        if (best >= 0) { Compact(best); return best; }
        _chunks.Add(new Chunk());
        return _chunks.Count - 1;
    }

    // Moves the live props of a chunk to its start, in the order they lie, keeping their slots.
    private void Compact(int chunkIndex)
    {
        var chunk = _chunks[chunkIndex];
        int n = 0;
        for (int i = 0; i < _slotCount; i++)
        {
            if (_slots[i].Renderer is null || _slots[i].Chunk != chunkIndex) continue;
            _order[n] = i; _orderKeys[n] = _slots[i].FirstVertex; n++;
        }
        Array.Sort(_orderKeys, _order, 0, n);
        int vertexAt = 0, sourceAt = 0, faceAt = 0;
        for (int k = 0; k < n; k++)
        {
            ref var m = ref _slots[_order[k]];
            int shift = m.FirstVertex - vertexAt, sourceShift = m.FirstSource - sourceAt, faceShift = m.FirstFace - faceAt;
            Array.Copy(chunk.Vertices, m.FirstVertex * VertexFloats, chunk.Vertices, vertexAt * VertexFloats, m.VertexCount * VertexFloats);
            for (int i = 0; i < m.SourceCount; i++) chunk.Source[sourceAt + i] = (ushort)(chunk.Source[m.FirstSource + i] - shift);
            for (int i = 0; i < m.FaceCount; i++)
            {
                var moved = chunk.FaceList[m.FirstFace + i];
                moved.First -= sourceShift;
                chunk.FaceList[faceAt + i] = moved;
            }
            for (int l = 0; l < m.Levels; l++) m.LevelFace[l] -= faceShift;
            m.FirstVertex = vertexAt; m.FirstSource = sourceAt; m.FirstFace = faceAt;
            vertexAt += m.VertexCount; sourceAt += m.SourceCount; faceAt += m.FaceCount;
        }
        chunk.VertexCount = chunk.LiveVertices = vertexAt;
        chunk.SourceCount = sourceAt;
        chunk.Faces = faceAt;
        chunk.DirtyFrom = 0;
        chunk.DirtyTo = Math.Max(chunk.DirtyTo, vertexAt);
    }

    public void Dispose()
    {
        foreach (var c in _chunks) c.Gpu?.Dispose();
        _chunks.Clear();
        _byRenderer.Clear();
        Array.Clear(_owners);
        _slotCount = 0;
        _freeCount = 0;
    }
}
