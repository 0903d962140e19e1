// A walker on the navigation grid: plans to its destination, steers along the corners, keeps clear of other agents.
using System.Numerics;
using System.Runtime.InteropServices;

namespace Tillwick.Engine.Navigation;

/// <summary>
/// Moves its object over the active <see cref="NavigationSurface"/>'s grid. Setting a destination plans a path at
/// once (again only when the destination has moved noticeably, so it may be set every frame). Each frame the agent
/// accelerates towards the next corner at up to <see cref="Speed"/>, brakes to stand within
/// <see cref="StoppingDistance"/> of the end, steers away from agents closer than their radii allow, never steps
/// onto a blocked cell, and writes its position and heading to the transform when <see cref="UpdatePosition"/> and
/// <see cref="UpdateRotation"/> are on. Agents that arrive in a crowd (touching an agent already standing at the
/// same destination) stop there too, so a herd gathers instead of piling into one point.
/// </summary>
public sealed class NavigationAgent : Behaviour
{
    /// <summary>Top speed, metres per second.</summary>
    public float Speed = 3.5f;
    /// <summary>Metres per second squared, speeding up and braking.</summary>
    public float Acceleration = 8f;
    /// <summary>Degrees per second the heading turns.</summary>
    public float AngularSpeed = 120f;
    /// <summary>The agent stands still once its path's remaining length is no more than this.</summary>
    public float StoppingDistance;
    /// <summary>Radius kept clear of other agents.</summary>
    public float Radius = 0.5f;
    /// <summary>Slow down before the end of the path (off: full speed up to the stopping distance).</summary>
    public bool AutoBraking = true;
    public bool UpdatePosition = true;
    public bool UpdateRotation = true;

    private static readonly List<NavigationAgent> _agents = new();
    // The enabled agents' ground positions and radii side by side, in the order of _agents: the steering loops over
    // the others read these instead of every other agent object.
    private static NavigationAgent?[] _slots = new NavigationAgent?[16];
    private static float[] _xs = new float[16], _zs = new float[16], _radii = new float[16];
    static NavigationAgent() => Runtime.Resetting += () =>
    {
        _agents.Clear();
        Array.Clear(_slots);
    };

    private readonly NavigationPath _path = new();
    private Vector3 _position, _written, _velocity, _destination, _plannedFor;
    private bool _hasDestination, _placed, _arrived;
    private int _corner;
    private float _sinceRepath;
    private int _slot = -1;
    // The transform's version when its position was last written or read here: unchanged, nobody else moved it.
    private int _syncedVersion = -1;
    // The ground height last looked up, and where.
    private float _heightX = float.NaN, _heightZ = float.NaN, _height;
    private NavigationGrid? _heightGrid;

    /// <summary>Every enabled agent (avoidance, debug views).</summary>
    public static IReadOnlyList<NavigationAgent> All => _agents;

    public NavigationPath Path => _path;
    public bool HasPath => _hasDestination && _path.CornerCount > 0;
    /// <summary>Paths are planned at once; kept for drivers that wait on a plan.</summary>
    public bool PathPending => false;
    public NavigationPathStatus PathStatus => _path.Status;
    public Vector3 Destination => _destination;
    public Vector3 Velocity => _velocity;
    /// <summary>The simulated position (the transform's when <see cref="UpdatePosition"/> is on).</summary>
    public Vector3 NextPosition => _position;
    /// <summary>While stopped the agent keeps its path but does not move.</summary>
    public bool IsStopped { get; set; }
    /// <summary>True when the agent stands on a walkable cell of an active grid.</summary>
    public bool IsOnNavigation => NavigationSurface.ActiveGrid is { } g && g.IsWalkable(_placed ? _position : Transform.Position);
    /// <summary>True once the agent has stopped at the end of its path (within the stopping distance, or in a crowd there).</summary>
    public bool Arrived => _arrived;

    /// <summary>Length still to walk along the path: 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0f;
            var c = CollectionsMarshal.AsSpan(_path.CornerList);
            if (_corner >= c.Length) return 0f;
            float sum = FlatDistance(_position, c[_corner]);
            for (int i = _corner + 1; i < c.Length; i++) sum += FlatDistance(c[i - 1], c[i]);
            return sum;
        }
    }

    protected internal override void OnEnabled()
    {
        _agents.Add(this);
        int n = _agents.Count;
        if (n > _slots.Length)
        {
            int size = Math.Max(n, _slots.Length * 2);
            Array.Resize(ref _slots, size); Array.Resize(ref _xs, size); Array.Resize(ref _zs, size); Array.Resize(ref _radii, size);
        }
        _slot = n - 1;
        _slots[_slot] = this;
        _radii[_slot] = Radius;
        Place(Transform.Position);
    }

    protected internal override void OnDisabled()
    {
        int at = _agents.IndexOf(this);
        if (at < 0) return;
        _agents.RemoveAt(at);
        int n = _agents.Count;
        for (int i = at; i < n; i++)
        {
            var a = _agents[i];
            _slots[i] = a; _xs[i] = _xs[i + 1]; _zs[i] = _zs[i + 1]; _radii[i] = _radii[i + 1];
            a._slot = i;
        }
        _slots[n] = null;
        _slot = -1;
    }

    /// <summary>Puts this agent's ground position in the side-by-side arrays the others read.</summary>
    private void Publish()
    {
        if (_slot < 0) return;
        _xs[_slot] = _position.X;
        _zs[_slot] = _position.Z;
    }

    /// <summary>Sets the goal and plans a path to it; false when no path could be planned (no grid, start off it).</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z)) return false;
        var grid = NavigationSurface.ActiveGrid;
        if (grid is null) return false;
        SyncFromTransform();
        _destination = target;
        if (_hasDestination && _path.Status != NavigationPathStatus.Invalid)
        {
            // Plan again only when the goal moved noticeably for the way still to go (a far goal may move more), or
            // now and then while walking, in case the agent was pushed off its way.
            float moved = FlatDistance(target, _plannedFor);
            float tolerance = 0.3f + 0.15f * FlatDistance(_position, target);
            if (moved < tolerance && (_arrived || _sinceRepath < 3f)) return true;
        }
        _hasDestination = true;
        return Replan(grid);
    }

    private bool Replan(NavigationGrid grid)
    {
        _plannedFor = _destination;
        _sinceRepath = 0f;
        grid.CalculateFollowingPath(_position, _destination, _path);
        _corner = _path.CornerCount > 1 ? 1 : _path.CornerCount;
        if (_arrived && RemainingDistance > StoppingDistance + 0.5f) _arrived = false;
        return _path.Status != NavigationPathStatus.Invalid;
    }

    /// <summary>Puts the agent at the walkable point nearest <paramref name="position"/>, dropping its path. False when there is none near.</summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        var grid = NavigationSurface.ActiveGrid;
        if (grid is null || !grid.SamplePosition(position, grid.SnapDistance, out var on)) { Place(position); return false; }
        Place(on);
        return true;
    }

    /// <summary>Drops the path: the agent brakes and stands.</summary>
    public void ResetPath()
    {
        _hasDestination = false;
        _path.Clear();
        _corner = 0;
        _velocity = Vector3.Zero;
        _arrived = false;
    }

    private void Place(Vector3 p)
    {
        _position = p;
        _velocity = Vector3.Zero;
        _placed = true;
        if (UpdatePosition && IsAlive) { Transform.Position = p; }
        _written = p;
        _syncedVersion = -1;
        Publish();
    }

    /// <summary>A transform moved by someone else (a parent, a script) takes the agent along.</summary>
    private void SyncFromTransform()
    {
        if (!UpdatePosition) return;
        var t = Transform;
        int version = t.Version;
        if (version == _syncedVersion) return;
        var p = t.Position;
        _syncedVersion = version;
        if (Vector3.DistanceSquared(p, _written) > 1e-8f) { _position = p; _written = p; Publish(); }
    }

    protected internal override void OnFrame() => Step(GameTime.DeltaTime);

    /// <summary>One step of steering and moving over <paramref name="dt"/> seconds.</summary>
    /// <remarks>
    /// The way, the steering and the velocity lie flat (no height), so they are worked out here as X and Z numbers:
    /// the same sums as with the library's vectors, whose operations the ahead-of-time compiled game makes calls of.
    /// </remarks>
    public void Step(float dt)
    {
        if (dt <= 0f) return;
        var grid = NavigationSurface.ActiveGrid;
        if (grid is null) return;
        SyncFromTransform();
        if (_slot >= 0) _radii[_slot] = Radius;
        _sinceRepath += dt;
        float desiredX = 0f, desiredZ = 0f;
        if (_hasDestination && !IsStopped && _path.CornerCount > 0)
        {
            var c = CollectionsMarshal.AsSpan(_path.CornerList);
            while (_corner < c.Length - 1 && FlatDistance(_position, c[_corner]) < 0.15f) _corner++;
            float remaining = RemainingDistance;
            if (!_arrived && (remaining <= StoppingDistance || remaining < 0.05f || CrowdedAtGoal(remaining))) _arrived = true;
            else if (_arrived && remaining > StoppingDistance + 0.5f + Radius && !CrowdedAtGoal(remaining)) _arrived = false;
            if (!_arrived && _corner < c.Length)
            {
                float toX = c[_corner].X - _position.X, toZ = c[_corner].Z - _position.Z;
                float len = MathF.Sqrt(toX * toX + toZ * toZ);
                float speed = Speed;
                if (AutoBraking && Acceleration > 0)
                    speed = MathF.Min(speed, MathF.Sqrt(2f * Acceleration * MathF.Max(0f, remaining - StoppingDistance)) + 0.1f);
                if (len > 1e-5f) { desiredX = toX / len * speed; desiredZ = toZ / len * speed; }
                Avoidance(out float pushX, out float pushZ);
                desiredX += pushX; desiredZ += pushZ;
            }
        }
        // Towards the wanted velocity by at most the acceleration (as MathUtil.MoveTowards).
        float maxDelta = MathF.Max(0f, Acceleration) * dt;
        float dvx = desiredX - _velocity.X, dvz = desiredZ - _velocity.Z;
        float dv = MathF.Sqrt(dvx * dvx + dvz * dvz);
        if (dv <= maxDelta || dv < 1e-12f) _velocity = new Vector3(desiredX, 0f, desiredZ);
        else _velocity = new Vector3(_velocity.X + dvx / dv * maxDelta, 0f, _velocity.Z + dvz / dv * maxDelta);
        Move(grid, dt);
        Separate(grid);
        if (_position.X != _heightX || _position.Z != _heightZ || !ReferenceEquals(grid, _heightGrid))
        {
            _height = grid.HeightAt(_position);
            _heightX = _position.X; _heightZ = _position.Z; _heightGrid = grid;
        }
        _position.Y = _height;
        Publish();
        // An agent standing where it stood leaves its transform (and the hierarchy under it) untouched.
        if (UpdatePosition && (_position.X != _written.X || _position.Y != _written.Y || _position.Z != _written.Z))
        {
            Transform.Position = _position;
            _written = _position;
        }
        if (UpdateRotation && _velocity.X * _velocity.X + _velocity.Z * _velocity.Z > 0.01f)
        {
            var rotation = Transform.Rotation;
            var turned = MathUtil.RotateTowards(rotation, MathUtil.LookRotation(new Vector3(_velocity.X, 0, _velocity.Z), Vector3.UnitY), AngularSpeed * dt);
            if (turned != rotation) Transform.Rotation = turned;
        }
        // What this agent wrote itself since it last looked is not a move by someone else.
        if (UpdatePosition) _syncedVersion = Transform.Version;
    }

    /// <summary>Moves by the velocity, sliding along blocked cells instead of entering them.</summary>
    private void Move(NavigationGrid grid, float dt)
    {
        float vx = _velocity.X, vz = _velocity.Z;
        if (vx == 0f && vz == 0f) return;
        float x = _position.X, z = _position.Z;
        float nextX = x + vx * dt, nextZ = z + vz * dt;
        if (grid.IsWalkable(nextX, nextZ) || !grid.IsWalkable(x, z)) { _position.X = nextX; _position.Z = nextZ; return; }
        if (grid.IsWalkable(nextX, z)) { _position.X = nextX; _velocity.Z = 0; }
        else if (grid.IsWalkable(x, nextZ)) { _position.Z = nextZ; _velocity.X = 0; }
        else _velocity = Vector3.Zero;
    }

    /// <summary>A push away from agents nearer than both radii and a margin, stronger the closer they are.</summary>
    private void Avoidance(out float pushX, out float pushZ)
    {
        pushX = 0f; pushZ = 0f;
        var slots = _slots; var xs = _xs; var zs = _zs; var radii = _radii;
        float x = _position.X, z = _position.Z, radius = Radius, speed = Speed;
        for (int i = 0, n = _agents.Count; i < n; i++)
        {
            if (ReferenceEquals(slots[i], this)) continue;
            float dx = x - xs[i], dz = z - zs[i];
            float reach = radius + radii[i] + 0.4f;
            float sq = dx * dx + dz * dz;
            if (sq >= reach * reach || sq < 1e-10f) continue;
            float dist = MathF.Sqrt(sq);
            float k = speed * (1f - dist / reach);
            pushX += dx / dist * k;
            pushZ += dz / dist * k;
        }
    }

    /// <summary>Overlapping agents are moved apart at once (half each), never onto a blocked cell.</summary>
    private void Separate(NavigationGrid grid)
    {
        var slots = _slots; var xs = _xs; var zs = _zs; var radii = _radii;
        float radius = Radius;
        for (int i = 0, n = _agents.Count; i < n; i++)
        {
            if (ReferenceEquals(slots[i], this)) continue;
            float dx = _position.X - xs[i], dz = _position.Z - zs[i];
            float min = radius + radii[i];
            float sq = dx * dx + dz * dz;
            if (sq >= min * min) continue;
            float dist = MathF.Sqrt(sq);
            float dirX = 1f, dirZ = 0f;
            if (dist > 1e-5f) { dirX = dx / dist; dirZ = dz / dist; }
            float half = (min - dist) * 0.5f;
            float movedX = _position.X + dirX * half, movedZ = _position.Z + dirZ * half;
            if (grid.IsWalkable(movedX, movedZ)) { _position.X = movedX; _position.Z = movedZ; }
        }
    }

    /// <summary>True when touching an agent that already stands at (about) the same destination, near the end of the path.</summary>
    private bool CrowdedAtGoal(float remaining)
    {
        if (remaining > StoppingDistance + 4f) return false;
        for (int i = 0; i < _agents.Count; i++)
        {
            var o = _agents[i];
            if (ReferenceEquals(o, this) || !o._arrived || !o._hasDestination) continue;
            if (FlatDistance(o._destination, _destination) > 1.5f) continue;
            float touch = Radius + o.Radius + 0.3f;
            if (FlatDistance(o._position, _position) <= touch) return true;
        }
        return false;
    }

    private static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
