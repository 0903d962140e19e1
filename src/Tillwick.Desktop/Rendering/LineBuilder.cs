// Turns line renderers into one ribbon mesh a frame: two vertices per point, coloured and sized along the line.
using System.Numerics;
using Tillwick.Engine.Rendering;
using EColor = Tillwick.Engine.Color;

namespace Tillwick.Desktop.Rendering;

/// <summary>
/// Gathers the ribbons of many lines in shared arrays that are reused from frame to frame. Clear
/// starts a new mesh, each Add appends one line behind the earlier ones, and the arrays are then
/// read up to VertexCount and IndexCount, since entries beyond those are stale. Add makes room
/// through Grow before it writes, and Grow may replace the arrays, so take them from the properties
/// only after the last Add.
/// </summary>
internal sealed class LineBuilder
{
    private Vector3[] _pos = new Vector3[256];
    private Vector3[] _nor = new Vector3[256];
    private EColor[] _col = new EColor[256];
    private int[] _idx = new int[768];
    /// <summary>
    /// Scratch for one Add: the distance along the line from its first point to each point.
    /// </summary>
    private float[] _lengths = new float[64];

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public Vector3[] Positions => _pos;
    public Vector3[] Normals => _nor;
    public EColor[] Colors => _col;
    public int[] Indices => _idx;

    public void Clear() { VertexCount = 0; IndexCount = 0; }

    /// <summary>Appends one line's ribbon; a line of fewer than two points or zero width adds nothing.</summary>
    public void Add(LineRenderer line, Vector3 cameraPos)
    {
        int n = line.PointCount;
        // A line that would pass the vertex limit is left out whole, while a shorter one added
        // later may still fit.
        if (n < 2 || (line.StartWidth <= 0 && line.EndWidth <= 0) || VertexCount + n * 2 > 65535) return;
        var mat = line.DrawnMaterial;
        float alpha = mat.GetFloat("_Alpha", 1f);
        if (alpha <= 0) return;
        Grow(VertexCount + n * 2, IndexCount + (n - 1) * 6, n);

        float total = 0;
        _lengths[0] = 0;
        for (int i = 1; i < n; i++) { total += Vector3.Distance(line.WorldPoint(i - 1), line.WorldPoint(i)); _lengths[i] = total; }

        int first = VertexCount;
        for (int i = 0; i < n; i++)
        {
            var p = line.WorldPoint(i);
            // Clamping gives an end point the direction of its only segment; an inner point takes
            // the line between its neighbours, so both segments share one edge.
            var prev = line.WorldPoint(Math.Max(0, i - 1));
            var next = line.WorldPoint(Math.Min(n - 1, i + 1));
            var dir = next - prev;
            // Coinciding neighbours give no direction, and normalising zero would yield NaN.
            if (dir.LengthSquared() < 1e-10f) dir = Vector3.UnitZ;
            dir = Vector3.Normalize(dir);
            Vector3 side, normal;
            if (line.Alignment == LineAlignment.Flat)
            {
                normal = Vector3.UnitY;
                side = Vector3.Cross(Vector3.UnitY, dir);
                if (side.LengthSquared() < 1e-8f) side = Vector3.UnitX;
            }
            else
            {
                normal = cameraPos - p;
                side = Vector3.Cross(normal, dir);
                if (side.LengthSquared() < 1e-8f) side = Vector3.Cross(Vector3.UnitY, dir);
            }
            side = Vector3.Normalize(side);
            // Goes by distance, not index: points at 0, 1 and 4 m get t = 0, 0.25 and 1. Zero
            // total length falls back to the index.
            float t = total > 0 ? _lengths[i] / total : i / (float)(n - 1);
            float half = 0.5f * (line.StartWidth + (line.EndWidth - line.StartWidth) * t);
            var c = EColor.Lerp(line.StartColor, line.EndColor, t);
            var k = mat.Color;
            c = new EColor(c.R * k.R, c.G * k.G, c.B * k.B, c.A * k.A * alpha);
            int v = VertexCount;
            _pos[v] = p - side * half; _pos[v + 1] = p + side * half;
            _nor[v] = _nor[v + 1] = normal;
            _col[v] = _col[v + 1] = c;
            VertexCount += 2;
        }
        for (int i = 0; i < n - 1; i++)
        {
            // With first = 0 and i = 1, a is 2, giving triangles 2, 4, 3 and 3, 4, 5.
            int a = first + i * 2;
            _idx[IndexCount++] = a; _idx[IndexCount++] = a + 2; _idx[IndexCount++] = a + 1;
            _idx[IndexCount++] = a + 1; _idx[IndexCount++] = a + 2; _idx[IndexCount++] = a + 3;
        }
    }

    private void Grow(int vertices, int indices, int points)
    {
        // The three vertex arrays always share one length, so checking one is enough; resizing
        // keeps the lines already added.
        if (vertices > _pos.Length)
        {
            int cap = Math.Max(vertices, _pos.Length * 2);
            Array.Resize(ref _pos, cap); Array.Resize(ref _nor, cap); Array.Resize(ref _col, cap);
        }
        if (indices > _idx.Length) Array.Resize(ref _idx, Math.Max(indices, _idx.Length * 2));
        if (points > _lengths.Length) Array.Resize(ref _lengths, Math.Max(points, _lengths.Length * 2));
    }
}
