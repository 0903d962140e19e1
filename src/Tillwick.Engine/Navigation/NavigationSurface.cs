// The scene's navigation grid: baked when the scene starts, from the settings on this component.
using System.Numerics;
using Tillwick.Engine.Physics;

namespace Tillwick.Engine.Navigation;

/// <summary>
/// Put one on a scene object (the farm); when the scene starts it bakes a <see cref="NavigationGrid"/> from the
/// colliders then loaded and active. Agents and path queries use <see cref="ActiveGrid"/>: the grid of the first
/// live surface, baked at once if something asks before the surface has started.
/// </summary>
public sealed class NavigationSurface : Behaviour
{
    public float CellSize = 0.5f;
    public float AgentRadius = 0.5f;
    public float AgentHeight = 1.8f;
    public float MaxSlope = 40f;
    public LayerSet ObstacleMask = LayerSet.Of("Obstacle");
    public LayerSet GroundMask = LayerSet.Of("Ground");
    /// <summary>Area covered (world X, Z); zero for the terrain's extent.</summary>
    public Vector2 Min, Max;

    private NavigationGrid? _grid;
    private static readonly List<NavigationSurface> _live = new();

    static NavigationSurface() => Runtime.Resetting += () => _live.Clear();

    /// <summary>Milliseconds the last bake took.</summary>
    public double BakeMilliseconds { get; private set; }

    /// <summary>This surface's grid, baked on first use.</summary>
    public NavigationGrid Grid => _grid ??= BakeNow();

    /// <summary>The grid agents walk on: that of the first enabled surface, or null when there is none.</summary>
    public static NavigationGrid? ActiveGrid => _live.Count > 0 ? _live[0].Grid : null;

    /// <summary>The first enabled surface, or null.</summary>
    public static NavigationSurface? Active => _live.Count > 0 ? _live[0] : null;

    protected internal override void OnEnabled() => _live.Add(this);
    protected internal override void OnDisabled() => _live.Remove(this);
    protected internal override void OnStarted() => _ = Grid;

    /// <summary>Bakes again from the scene as it is now (after obstacles moved or appeared).</summary>
    public NavigationGrid Rebake() => _grid = BakeNow();

    private NavigationGrid BakeNow()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var grid = NavigationGrid.Bake(new NavigationBakeSettings
        {
            CellSize = CellSize, AgentRadius = AgentRadius, AgentHeight = AgentHeight, MaxSlope = MaxSlope,
            ObstacleMask = ObstacleMask, GroundMask = GroundMask, Min = Min, Max = Max,
        });
        BakeMilliseconds = clock.Elapsed.TotalMilliseconds;
        Diagnostics.Log.Debug($"Navigation grid {grid.Width} × {grid.Depth} cells baked in {BakeMilliseconds:0} ms");
        return grid;
    }
}
