// The navigation grid drawn over the ground: blocked cells as red strips, rebuilt only when the grid changes.
using System.Numerics;
using Tillwick.Engine.Navigation;
using EColor = Tillwick.Engine.Color;

namespace Tillwick.Desktop.Rendering;

/// <summary>
/// One strip per run of blocked cells in a grid row, 8 cm above the ground, so the obstacles as agents see them
/// (grown by the agent radius) show over fences, buildings and the pond. Built once per grid version.
/// </summary>
internal sealed class NavigationDebugView : IDisposable
{
    private const int MaxRuns = 16000;
    private static readonly EColor Blocked = new(0.95f, 0.15f, 0.1f, 0.45f);
    private readonly GpuMesh _mesh = new(dynamic: true);
    private readonly InstanceData[] _one = [new InstanceData(Matrix4x4.Identity, EColor.White)];
    private NavigationGrid? _grid;
    private int _version = -1;

    public int VertexCount => _mesh.VertexCount;

    public void Draw(NavigationGrid grid, ShaderProgram unlit, in FrameUniforms u)
    {
        if (!ReferenceEquals(grid, _grid) || grid.Version != _version) Build(grid);
        if (_mesh.IndexCount == 0) return;
        unlit.Begin(u);
        _mesh.Draw(_one, 0, 1);
    }

    private void Build(NavigationGrid grid)
    {
        _grid = grid;
        _version = grid.Version;
        var pos = new List<Vector3>();
        var idx = new List<int>();
        float s = grid.CellSize;
        for (int z = 0; z < grid.Depth && pos.Count < MaxRuns * 4; z++)
        {
            int x = 0;
            while (x < grid.Width)
            {
                if (grid.IsWalkable(x, z)) { x++; continue; }
                int start = x;
                while (x < grid.Width && !grid.IsWalkable(x, z)) x++;
                float x0 = grid.Min.X + start * s, x1 = grid.Min.X + x * s;
                float z0 = grid.Min.Y + z * s, z1 = z0 + s;
                float h0 = grid.CellHeight(start, z) + 0.08f, h1 = grid.CellHeight(x - 1, z) + 0.08f;
                int b = pos.Count;
                pos.Add(new Vector3(x0, h0, z0)); pos.Add(new Vector3(x1, h1, z0));
                pos.Add(new Vector3(x1, h1, z1)); pos.Add(new Vector3(x0, h0, z1));
                idx.Add(b); idx.Add(b + 1); idx.Add(b + 2); idx.Add(b); idx.Add(b + 2); idx.Add(b + 3);
            }
        }
        var normals = new Vector3[pos.Count];
        Array.Fill(normals, Vector3.UnitY);
        var colors = new EColor[pos.Count];
        Array.Fill(colors, Blocked);
        _mesh.Upload(pos.ToArray(), normals, colors, idx.ToArray(), pos.Count, idx.Count);
    }

    public void Dispose() => _mesh.Dispose();
}
