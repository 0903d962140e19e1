// The scene's navigation grid: baked when the scene starts, from the settings on this component.
using System.Numerics;
using Tillwick.Engine.Physics;

namespace Tillwick.Engine.Navigation;

/// <summary>
/// Put one on a scene object (the farm); when the scene starts it bakes a <see cref="NavigationGrid"/> from the
/// colliders then loaded and active. Agents and path queries use <see cref="ActiveGrid"/>: the grid of the first
/// live surface, baked at once if something asks before the surface has started.
/// The ground part of the bake (heights and slopes of the terrain, most of the work) starts on a worker when the
/// surface is enabled, from a copy of the terrain's grid; the bake uses it only when the terrain and the settings are
/// still the same then, and bakes the ground itself otherwise. Obstacles are always read when the bake happens.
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
    private GroundBake? _groundBake;
    private static readonly List<NavigationSurface> _live = new();

    static NavigationSurface() => Runtime.Resetting += () => _live.Clear();

    /// <summary>Milliseconds the last bake took on the main thread (with any wait for its ground from the worker).</summary>
    public double BakeMilliseconds { get; private set; }

    /// <summary>True when the last bake took its ground from the one started when the surface was enabled (made by a worker, or by the main thread when none had begun it).</summary>
    public bool GroundFromWorker { get; private set; }

    /// <summary>This surface's grid, baked on first use.</summary>
    public NavigationGrid Grid => _grid ??= BakeNow(useWorker: true);

    /// <summary>The grid agents walk on: that of the first enabled surface, or null when there is none.</summary>
    public static NavigationGrid? ActiveGrid => _live.Count > 0 ? _live[0].Grid : null;

    /// <summary>The first enabled surface, or null.</summary>
    public static NavigationSurface? Active => _live.Count > 0 ? _live[0] : null;

    protected internal override void OnEnabled()
    {
        _live.Add(this);
        if (_grid is null && _groundBake is null) _groundBake = GroundBake.Start(Settings());
    }

    protected internal override void OnDisabled() => _live.Remove(this);
    protected internal override void OnStarted() => _ = Grid;

    /// <summary>Bakes again from the scene as it is now (after obstacles moved or appeared).</summary>
    public NavigationGrid Rebake() => _grid = BakeNow(useWorker: false);

    private NavigationBakeSettings Settings() => new()
    {
        CellSize = CellSize, AgentRadius = AgentRadius, AgentHeight = AgentHeight, MaxSlope = MaxSlope,
        ObstacleMask = ObstacleMask, GroundMask = GroundMask, Min = Min, Max = Max,
    };

    private NavigationGrid BakeNow(bool useWorker)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var settings = Settings();
        var pending = _groundBake;
        _groundBake = null;
        var grid = useWorker ? pending?.Take(settings) : null;
        GroundFromWorker = grid is not null;
        if (grid is not null) grid.BakeObstaclesNow(settings);
        else grid = NavigationGrid.Bake(settings);
        BakeMilliseconds = clock.Elapsed.TotalMilliseconds;
        Diagnostics.Log.Debug($"Navigation grid {grid.Width} × {grid.Depth} cells baked in {BakeMilliseconds:0} ms{(GroundFromWorker ? " (its ground on a worker)" : "")}");
        return grid;
    }

    /// <summary>A grid's ground baked on a worker from a copy of the terrain, with what it was made from.</summary>
    private sealed class GroundBake
    {
        private readonly Terrain.Terrain _terrain;
        private readonly Terrain.HeightSampler _heights;
        private readonly NavigationBakeSettings _settings;
        private readonly Content.PoolWork<NavigationGrid> _work;

        private GroundBake(Terrain.Terrain terrain, Terrain.HeightSampler heights, NavigationBakeSettings settings)
        {
            _terrain = terrain;
            _heights = heights;
            _settings = settings;
            var min = NavigationGrid.AreaOf(settings, terrain, out var max);
            _work = new Content.PoolWork<NavigationGrid>(() =>
            {
                var grid = new NavigationGrid(min, max, settings.CellSize, settings.AgentRadius);
                grid.BakeGround(settings, heights);
                return grid;
            });
        }

        /// <summary>Starts the ground of a bake on a worker when the ground is a terrain; null when there is none yet.</summary>
        public static GroundBake? Start(NavigationBakeSettings settings) =>
            Terrain.Terrain.Active is { } terrain ? new GroundBake(terrain, terrain.Sampler(copyHeights: true), settings) : null;

        /// <summary>
        /// Hands out the grid (waiting for the worker, or making it here when no worker has begun it) when it was made from what a bake with <paramref name="settings"/>
        /// would read now (the same terrain, grid, place and size, the same cells); null otherwise or when it failed.
        /// </summary>
        public NavigationGrid? Take(NavigationBakeSettings settings)
        {
            if (Terrain.Terrain.Active != _terrain || !_terrain.Sampler().SameAs(_heights)) return null;
            var s = _settings;
            if (s.CellSize != settings.CellSize || s.AgentRadius != settings.AgentRadius || s.MaxSlope != settings.MaxSlope ||
                s.Min != settings.Min || s.Max != settings.Max) return null;
            try { return _work.Result; }
            catch (AggregateException) { return null; }
        }
    }
}
