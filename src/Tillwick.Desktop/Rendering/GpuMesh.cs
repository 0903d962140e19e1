// A mesh on the graphics card with its own instance buffer, drawn through rlgl with one instanced call per batch.
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tillwick.Engine.Rendering;
using EColor = Tillwick.Engine.Color;

namespace Tillwick.Desktop.Rendering;

/// <summary>Per-instance data: the model matrix (System.Numerics layout, read by the shaders as four columns), colour, parameters.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct InstanceData
{
    public Matrix4x4 Model;
    public Vector4 Color;
    /// <summary>x: alpha (or how far a field patch is worked), y: grass sway.</summary>
    public Vector4 Params;

    public const int Stride = 96;

    public InstanceData(in Matrix4x4 model, EColor color, float x = 1f, float y = 0f)
    {
        Model = model;
        Color = new Vector4(color.R, color.G, color.B, color.A);
        Params = new Vector4(x, y, 0, 0);
    }
}

/// <summary>A growable array of instances that is reused every frame.</summary>
internal sealed class InstanceList
{
    public InstanceData[] Items = new InstanceData[64];
    public int Count;

    public ref InstanceData Add()
    {
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        return ref Items[Count++];
    }

    public void Clear() => Count = 0;

    /// <summary>Makes room for <paramref name="count"/> instances in all.</summary>
    public void Reserve(int count)
    {
        if (count > Items.Length) Array.Resize(ref Items, Math.Max(count, Items.Length * 2));
    }
}

/// <summary>
/// Vertex layout: location 0 position, 1 normal, 2 colour (floats, interleaved); 3–6 the instance matrix, 7 instance colour,
/// 8 instance parameters. Indices are 16-bit (rlgl draws unsigned shorts), so a mesh holds at most 65,535 vertices.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    /// <summary>Floats per vertex: position, normal, colour.</summary>
    public const int VertexFloats = 10;
    private uint _vao, _vbo, _ebo, _instances;
    private int _instanceCapacity;
    // What the first instance of the instance buffer holds after a one-instance draw, so that the next one (the ground
    // and grass draw their ranges with the same identity instance) does not send it again.
    private InstanceData _single;
    private bool _singleValid;
    private int _vertexCapacity, _indexCapacity;

    public int IndexCount { get; private set; }
    public int VertexCount { get; private set; }
    /// <summary>The engine mesh version this was built from.</summary>
    public int Version { get; set; } = -1;
    public bool Dynamic { get; }

    public GpuMesh(bool dynamic = false) { Dynamic = dynamic; }

    public void Upload(BakedMesh mesh) =>
        Upload(mesh.Vertices, mesh.Normals, mesh.Colors, mesh.Indices, mesh.Vertices.Length, mesh.Indices.Length);

    // Shared by every mesh: uploads happen on the render thread one at a time, and a mesh built again (the grass when
    // a field sprouts) then finds room in what the largest upload so far left.
    private static float[] _scratch = [];
    private static ushort[] _scratchIndices = [];

    /// <summary>Uploads vertices (re-using the buffers when they are large enough, as dynamic meshes do each frame).</summary>
    public void Upload(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<EColor> colors, ReadOnlySpan<int> indices, int vertexCount, int indexCount)
    {
        if (vertexCount > 65535) throw new InvalidOperationException($"a drawn mesh can have at most 65,535 vertices, not {vertexCount}");
        // Room for the largest mesh there can be at once, so that no later upload needs more.
        if (_scratch.Length < vertexCount * VertexFloats) _scratch = new float[65535 * VertexFloats];
        if (_scratchIndices.Length < indexCount) _scratchIndices = new ushort[Math.Max(indexCount, Math.Max(_scratchIndices.Length * 2, 65535 * 3))];
        for (int i = 0; i < vertexCount; i++)
        {
            int o = i * VertexFloats;
            var p = positions[i]; var n = normals[i];
            var c = colors.Length > i ? colors[i] : EColor.White;
            _scratch[o] = p.X; _scratch[o + 1] = p.Y; _scratch[o + 2] = p.Z;
            _scratch[o + 3] = n.X; _scratch[o + 4] = n.Y; _scratch[o + 5] = n.Z;
            _scratch[o + 6] = c.R; _scratch[o + 7] = c.G; _scratch[o + 8] = c.B; _scratch[o + 9] = c.A;
        }
        for (int i = 0; i < indexCount; i++) _scratchIndices[i] = (ushort)indices[i];
        fixed (float* v = _scratch)
        fixed (ushort* ix = _scratchIndices)
        {
            int vBytes = vertexCount * VertexFloats * 4, iBytes = indexCount * 2;
            if (_vao != 0 && vertexCount <= _vertexCapacity && indexCount <= _indexCapacity)
            {
                Rlgl.EnableVertexArray(_vao);
                Rlgl.UpdateVertexBuffer(_vbo, v, vBytes, 0);
                Rlgl.UpdateVertexBufferElements(_ebo, ix, iBytes, 0);
                Rlgl.DisableVertexArray();
            }
            else
            {
                FreeBuffers();
                int vCap = Dynamic ? Math.Max(vertexCount, 256) * 2 : vertexCount;
                int iCap = Dynamic ? Math.Max(indexCount, 384) * 2 : indexCount;
                _vao = Rlgl.LoadVertexArray();
                Rlgl.EnableVertexArray(_vao);
                _vbo = Rlgl.LoadVertexBuffer(null, vCap * VertexFloats * 4, Dynamic);
                Rlgl.UpdateVertexBuffer(_vbo, v, vBytes, 0);
                SetVertexLayout();
                _ebo = Rlgl.LoadVertexBufferElement(null, iCap * 2, Dynamic);
                Rlgl.UpdateVertexBufferElements(_ebo, ix, iBytes, 0);
                _vertexCapacity = vCap; _indexCapacity = iCap;
                _instanceCapacity = 0;
                EnsureInstanceCapacity(64);
                Rlgl.DisableVertexArray();
            }
        }
        VertexCount = vertexCount;
        IndexCount = indexCount;
    }

    private void EnsureInstanceCapacity(int count)
    {
        if (count <= _instanceCapacity) return;
        int cap = Math.Max(count, _instanceCapacity * 2);
        _singleValid = false;
        if (_instances != 0) Rlgl.UnloadVertexBuffer(_instances);
        _instances = Rlgl.LoadVertexBuffer(null, cap * InstanceData.Stride, true);
        for (uint i = 0; i < 4; i++)
        {
            Rlgl.SetVertexAttribute(3 + i, 4, Rlgl.FLOAT, false, InstanceData.Stride, (int)i * 16);
            Rlgl.EnableVertexAttribute(3 + i);
            Rlgl.SetVertexAttributeDivisor(3 + i, 1);
        }
        Rlgl.SetVertexAttribute(7, 4, Rlgl.FLOAT, false, InstanceData.Stride, 64); Rlgl.EnableVertexAttribute(7); Rlgl.SetVertexAttributeDivisor(7, 1);
        Rlgl.SetVertexAttribute(8, 4, Rlgl.FLOAT, false, InstanceData.Stride, 80); Rlgl.EnableVertexAttribute(8); Rlgl.SetVertexAttributeDivisor(8, 1);
        _instanceCapacity = cap;
    }

    /// <summary>Draws <paramref name="count"/> instances from <paramref name="items"/> with the shader already enabled.</summary>
    public void Draw(InstanceData[] items, int start, int count)
    {
        if (count <= 0 || IndexCount == 0) return;
        Rlgl.EnableVertexArray(_vao);
        EnsureInstanceCapacity(count);
        fixed (InstanceData* p = &items[start])
            Rlgl.UpdateVertexBuffer(_instances, p, count * InstanceData.Stride, 0);
        _singleValid = false;
        Rlgl.DrawVertexArrayElementsInstanced(0, IndexCount, null, count);
        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// Draws the triangles of indices [<paramref name="firstIndex"/>, + <paramref name="indexCount"/>) as one instance
    /// (<paramref name="one"/>[0]), with the shader already enabled.
    /// </summary>
    public void DrawRange(InstanceData[] one, int firstIndex, int indexCount)
    {
        if (firstIndex < 0 || firstIndex >= IndexCount) return;
        indexCount = Math.Min(indexCount, IndexCount - firstIndex);
        if (indexCount <= 0) return;
        Rlgl.EnableVertexArray(_vao);
        SetSingle(one[0]);
        Rlgl.DrawVertexArrayElementsInstanced(firstIndex, indexCount, null, 1);
        Rlgl.DisableVertexArray();
    }

    // With the vertex array bound: puts one instance first in the instance buffer, unless it is already there.
    private void SetSingle(in InstanceData instance)
    {
        EnsureInstanceCapacity(1);
        if (_singleValid && Same(_single, instance)) return;
        _single = instance;
        fixed (InstanceData* p = &_single)
            Rlgl.UpdateVertexBuffer(_instances, p, InstanceData.Stride, 0);
        _singleValid = true;
    }

    private static bool Same(in InstanceData a, in InstanceData b) =>
        a.Model == b.Model && a.Color == b.Color && a.Params == b.Params;

    /// <summary>
    /// Sends vertices [<paramref name="first"/>, + <paramref name="count"/>) of <paramref name="vertices"/>
    /// (<see cref="VertexFloats"/> floats each), making room for <paramref name="capacity"/> vertices on first use.
    /// </summary>
    public void UploadVertices(float[] vertices, int first, int count, int capacity)
    {
        if (count <= 0) return;
        if (first < 0 || first + count > capacity || (long)(first + count) * VertexFloats > vertices.Length) throw new ArgumentOutOfRangeException(nameof(count));
        if (_vao == 0 || capacity > _vertexCapacity)
        {
            FreeBuffers();
            _vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(_vao);
            _vbo = Rlgl.LoadVertexBuffer(null, capacity * VertexFloats * 4, Dynamic);
            SetVertexLayout();
            _ebo = Rlgl.LoadVertexBufferElement(null, 3 * 1024 * 2, true);
            _vertexCapacity = capacity; _indexCapacity = 3 * 1024;
            EnsureInstanceCapacity(64);
        }
        else Rlgl.EnableVertexArray(_vao);
        fixed (float* v = &vertices[first * VertexFloats])
            Rlgl.UpdateVertexBuffer(_vbo, v, count * VertexFloats * 4, first * VertexFloats * 4);
        Rlgl.DisableVertexArray();
        VertexCount = Math.Max(VertexCount, first + count);
    }

    /// <summary>Draws the triangles of the first <paramref name="count"/> of <paramref name="indices"/> as one instance (<paramref name="one"/>[0]), with the shader already enabled.</summary>
    public void DrawIndices(ushort[] indices, int count, InstanceData[] one)
    {
        if (count <= 0 || _vao == 0) return;
        Rlgl.EnableVertexArray(_vao);
        if (count > _indexCapacity)
        {
            // Rebound to the vertex array as it is made.
            Rlgl.UnloadVertexBuffer(_ebo);
            int cap = Math.Max(count, _indexCapacity * 2);
            _ebo = Rlgl.LoadVertexBufferElement(null, cap * 2, true);
            _indexCapacity = cap;
        }
        fixed (ushort* ix = indices)
            Rlgl.UpdateVertexBufferElements(_ebo, ix, count * 2, 0);
        IndexCount = count;
        SetSingle(one[0]);
        Rlgl.DrawVertexArrayElementsInstanced(0, count, null, 1);
        Rlgl.DisableVertexArray();
    }

    private static void SetVertexLayout()
    {
        const int stride = VertexFloats * 4;
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, stride, 0); Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 3, Rlgl.FLOAT, false, stride, 12); Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(2, 4, Rlgl.FLOAT, false, stride, 24); Rlgl.EnableVertexAttribute(2);
    }

    private void FreeBuffers()
    {
        if (_instances != 0) Rlgl.UnloadVertexBuffer(_instances);
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        _instances = _vbo = _ebo = _vao = 0;
        _instanceCapacity = 0;
        _vertexCapacity = _indexCapacity = 0;
        _singleValid = false;
    }

    public void Dispose() => FreeBuffers();

    /// <summary>
    /// Makes and frees a small mesh's buffers once: the first call of each native function makes its call stub (an
    /// allocation), and buffers are otherwise first freed in play (the grass built again when a field sprouts).
    /// </summary>
    public static void MakeRareCalls()
    {
        using var spare = new GpuMesh();
        spare.Upload(PrimitiveMeshes.Billboard);
    }
}
