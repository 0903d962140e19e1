// The result of a path query: corner points and how far the query got.
using System.Numerics;

namespace Tillwick.Engine.Navigation;

public enum NavigationPathStatus
{
    /// <summary>The path reaches the goal.</summary>
    Complete,
    /// <summary>The goal cannot be reached: the path ends at the reachable point nearest to it.</summary>
    Partial,
    /// <summary>No path: the start is not on the navigation grid, or nothing has been asked yet.</summary>
    Invalid,
}

/// <summary>
/// Corner points of a path, start first and end last, on the ground. A path object is reused by every query given
/// it, so keeping one per caller allocates nothing once its list has grown.
/// </summary>
public sealed class NavigationPath
{
    // Room for a long way with many turns, so that planning again in play does not grow the list.
    private readonly List<Vector3> _corners = new(32);

    public NavigationPathStatus Status { get; internal set; } = NavigationPathStatus.Invalid;
    public IReadOnlyList<Vector3> Corners => _corners;
    public int CornerCount => _corners.Count;

    internal List<Vector3> CornerList => _corners;

    // What the corners were planned for: the grid (at its version) and the goal on it. A later query for the same goal
    // from a start still on this way takes the rest of it instead of searching again.
    internal NavigationGrid? PlannedOn;
    internal int PlannedVersion;
    internal Vector3 PlannedGoal;

    /// <summary>Copies the corners into <paramref name="into"/> (cleared first).</summary>
    public void CopyCorners(List<Vector3> into)
    {
        into.Clear();
        for (int i = 0; i < _corners.Count; i++) into.Add(_corners[i]);
    }

    /// <summary>Length of the polyline through the corners.</summary>
    public float Length
    {
        get
        {
            float sum = 0;
            for (int i = 1; i < _corners.Count; i++) sum += Vector3.Distance(_corners[i - 1], _corners[i]);
            return sum;
        }
    }

    public void Clear()
    {
        _corners.Clear();
        Status = NavigationPathStatus.Invalid;
        PlannedOn = null;
    }
}
