// The ground: a grid of heights with colour layers and grass, and height queries for everything that stands on it.
using System.Numerics;
using Tillwick.Engine.Rendering;

namespace Tillwick.Engine.Terrain;

/// <summary>
/// A height grid of <see cref="Resolution"/> × <see cref="Resolution"/> points spanning <see cref="Width"/> × <see cref="Length"/>
/// metres from the object's position (its corner; rotation and scale are ignored). Row r runs along +Z, column c along +X.
/// Heights are in units that <see cref="HeightScale"/> turns into metres. Unless code sets them, heights, splat weights
/// and grass are generated (see Terrain.Generate.cs) when first needed.
/// </summary>
public sealed partial class Terrain : Behaviour
{
    public const int MaxResolution = 65;

    public float Width = 200f;
    public float Length = 200f;
    public float HeightScale = 1f;
    /// <summary>Height points per side, 2..65 (64 × 64 cells at most, which keeps the drawn mesh small).</summary>
    public int Resolution = 65;
    public List<SplatLayer> SplatLayers = new();
    public List<DetailPrototype> DetailPrototypes = new();

    private float[,]? _heights;
    private float[,,]? _splat;
    private int[][,]? _details;

    /// <summary>Increase when heights, splat weights or grass change; the renderer rebuilds what changed.</summary>
    public int HeightsVersion { get; private set; }
    public int SplatVersion { get; private set; }
    public int DetailVersion { get; private set; }

    /// <summary>Grass and splat cells: one per height-grid square.</summary>
    public int CellCount => ClampedResolution - 1;
    public int ClampedResolution => Math.Clamp(Resolution, 2, MaxResolution);
    public float CellWidth => Width / CellCount;
    public float CellLength => Length / CellCount;

    /// <summary>The first enabled terrain, or null.</summary>
    public static Terrain? Active
    {
        get
        {
            var list = Runtime.Current.FindSystem<RenderRegistry>()?.Terrains;
            return list is { Count: > 0 } ? list[0] : null;
        }
    }

    protected internal override void OnCreated() => EnsureData();
    protected internal override void OnEnabled() => RenderRegistry.Add(RenderRegistry.Current.Terrains, this);
    protected internal override void OnDisabled() => RenderRegistry.Remove(RenderRegistry.Current.Terrains, this);

    // ---- heights ---------------------------------------------------------------------------------------------

    /// <summary>The height grid [row, column] (not a copy: call <see cref="SetHeights"/> after changing it).</summary>
    public float[,] Heights { get { EnsureData(); return _heights!; } }

    public void SetHeights(float[,] heights)
    {
        int n = ClampedResolution;
        if (heights.GetLength(0) != n || heights.GetLength(1) != n) throw new ArgumentException($"heights must be {n} × {n}");
        _heights = heights;
        HeightsVersion++;
    }

    /// <summary>World height of the ground at world (<paramref name="x"/>, <paramref name="z"/>), bilinear between grid points, clamped at the edges.</summary>
    public float GetHeight(float x, float z) => Sampler().Height(x, z);

    /// <summary>The ground's up normal at a world point, from the slope of the height query.</summary>
    public Vector3 GetNormal(float x, float z) => Sampler().Normal(x, z);

    /// <summary>
    /// The height and normal queries over the terrain as it is now (its grid, corner and size), for asking many
    /// points in a row; with <paramref name="copyHeights"/> it keeps its own copy of the grid and can be read on any thread.
    /// </summary>
    public HeightSampler Sampler(bool copyHeights = false)
    {
        var h = Heights;
        return new HeightSampler(copyHeights ? (float[,])h.Clone() : h, ClampedResolution, Transform.Position, Width, Length, HeightScale);
    }

    /// <summary>World position of grid point (<paramref name="row"/>, <paramref name="column"/>).</summary>
    public Vector3 GridPoint(int row, int column)
    {
        var origin = Transform.Position;
        return new Vector3(origin.X + column * CellWidth, origin.Y + Heights[row, column] * HeightScale, origin.Z + row * CellLength);
    }

    /// <summary>The cell (row, column) holding world (<paramref name="x"/>, <paramref name="z"/>), clamped to the grid.</summary>
    public (int Row, int Column) CellAt(float x, float z)
    {
        var origin = Transform.Position;
        int c = Math.Clamp((int)MathF.Floor((x - origin.X) / CellWidth), 0, CellCount - 1);
        int r = Math.Clamp((int)MathF.Floor((z - origin.Z) / CellLength), 0, CellCount - 1);
        return (r, c);
    }

    // ---- splat weights ---------------------------------------------------------------------------------------

    /// <summary>Weights [row, column, layer] at the height-grid points; each point's weights add up to 1 when drawn.</summary>
    public float[,,] GetSplatWeights() { EnsureData(); return _splat!; }

    public void SetSplatWeights(float[,,] weights)
    {
        int n = ClampedResolution;
        if (weights.GetLength(0) != n || weights.GetLength(1) != n || weights.GetLength(2) != Math.Max(1, SplatLayers.Count))
            throw new ArgumentException($"splat weights must be {n} × {n} × {Math.Max(1, SplatLayers.Count)}");
        _splat = weights;
        SplatVersion++;
    }

    /// <summary>The blended ground colour at grid point (<paramref name="row"/>, <paramref name="column"/>).</summary>
    public Color SplatColor(int row, int column)
    {
        var w = GetSplatWeights();
        if (SplatLayers.Count == 0) return new SplatLayer().Color;
        float r = 0, g = 0, b = 0, sum = 0;
        for (int l = 0; l < SplatLayers.Count; l++)
        {
            float k = MathF.Max(0, w[row, column, l]);
            var c = SplatLayers[l].Color;
            r += c.R * k; g += c.G * k; b += c.B * k; sum += k;
        }
        return sum <= 1e-6f ? SplatLayers[0].Color : new Color(r / sum, g / sum, b / sum);
    }

    // ---- grass -----------------------------------------------------------------------------------------------

    /// <summary>Tuft counts [row, column] of detail prototype <paramref name="layer"/> (not a copy: call <see cref="SetDetailLayer"/> after changing it).</summary>
    public int[,] GetDetailLayer(int layer)
    {
        EnsureData();
        if ((uint)layer >= (uint)_details!.Length) throw new ArgumentOutOfRangeException(nameof(layer), $"the terrain has {_details.Length} detail layers");
        return _details[layer];
    }

    public void SetDetailLayer(int layer, int[,] counts)
    {
        EnsureData();
        if ((uint)layer >= (uint)_details!.Length) throw new ArgumentOutOfRangeException(nameof(layer), $"the terrain has {_details.Length} detail layers");
        int n = CellCount;
        if (counts.GetLength(0) != n || counts.GetLength(1) != n) throw new ArgumentException($"a detail layer must be {n} × {n}");
        _details[layer] = counts;
        DetailVersion++;
    }

    public int DetailLayerCount { get { EnsureData(); return _details!.Length; } }

    /// <summary>Tells the renderer that arrays returned by the getters were changed in place.</summary>
    public void MarkChanged() { HeightsVersion++; SplatVersion++; DetailVersion++; }

    private void EnsureData()
    {
        if (_heights is not null && _splat is not null && _details is not null) return;
        Generate();
    }
}

// The physics kit's terrain collider reads the same heights.
public sealed partial class Terrain : Physics.IHeightField
{
    int Physics.IHeightField.SamplesX => ClampedResolution;
    int Physics.IHeightField.SamplesZ => ClampedResolution;
    System.Numerics.Vector3 Physics.IHeightField.Size => new(Width, HeightScale, Length);
    float Physics.IHeightField.HeightAt(int x, int z) => Heights[z, x] * HeightScale;
}

/// <summary>
/// Height and normal queries over one terrain grid, with the same results as <see cref="Terrain.GetHeight"/> and
/// <see cref="Terrain.GetNormal"/> (they use it). Holds the grid it was made from: read it on one thread while the
/// grid does not change, or make it with a copy of the grid.
/// </summary>
public readonly struct HeightSampler
{
    private readonly float[,] _heights;
    private readonly int _n;
    private readonly Vector3 _origin;
    private readonly float _width, _length, _heightScale, _normalStep;

    internal HeightSampler(float[,] heights, int resolution, Vector3 origin, float width, float length, float heightScale)
    {
        _heights = heights;
        _n = resolution;
        _origin = origin;
        _width = width;
        _length = length;
        _heightScale = heightScale;
        int cells = resolution - 1;
        _normalStep = MathF.Min(width / cells, length / cells) * 0.5f;
    }

    /// <summary>World height at world (<paramref name="x"/>, <paramref name="z"/>), bilinear between grid points, clamped at the edges.</summary>
    public float Height(float x, float z)
    {
        var h = _heights;
        int n = _n;
        float u = Math.Clamp((x - _origin.X) / _width, 0f, 1f) * (n - 1);
        float v = Math.Clamp((z - _origin.Z) / _length, 0f, 1f) * (n - 1);
        int c0 = Math.Min((int)u, n - 2), r0 = Math.Min((int)v, n - 2);
        float fu = u - c0, fv = v - r0;
        float a = h[r0, c0] + (h[r0, c0 + 1] - h[r0, c0]) * fu;
        float b = h[r0 + 1, c0] + (h[r0 + 1, c0 + 1] - h[r0 + 1, c0]) * fu;
        return _origin.Y + (a + (b - a) * fv) * _heightScale;
    }

    /// <summary>True when both read the same grid values over the same place and size.</summary>
    public bool SameAs(in HeightSampler other)
    {
        if (_n != other._n || _origin != other._origin || _width != other._width || _length != other._length ||
            _heightScale != other._heightScale) return false;
        if (ReferenceEquals(_heights, other._heights)) return true;
        if (_heights.GetLength(0) != other._heights.GetLength(0) || _heights.GetLength(1) != other._heights.GetLength(1)) return false;
        var a = System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpan(ref _heights[0, 0], _heights.Length);
        var b = System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpan(ref other._heights[0, 0], other._heights.Length);
        return a.SequenceEqual(b);
    }

    /// <summary>The ground's up normal at a world point, from the slope of <see cref="Height"/> half a cell either side.</summary>
    public Vector3 Normal(float x, float z)
    {
        float e = _normalStep;
        float dx = Height(x + e, z) - Height(x - e, z);
        float dz = Height(x, z + e) - Height(x, z - e);
        return Vector3.Normalize(new Vector3(-dx, 2 * e, -dz));
    }
}
