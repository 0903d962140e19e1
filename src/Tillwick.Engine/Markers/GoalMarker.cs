// A goal the HUD points at: a marker over it while on screen, an arrow at the screen edge while off screen.
namespace Tillwick.Engine.Markers;

/// <summary>
/// Put it on a goal object; while it is enabled and active every <see cref="MarkerSystem"/> draws it. The marker sits
/// <see cref="Height"/> metres above the object.
/// </summary>
public sealed class GoalMarker : Behaviour
{
    public Color Color = new(1f, 0.78f, 0.2f);
    public float Height = 2.5f;
    /// <summary>Show the distance from the tracked player under the marker.</summary>
    public bool ShowDistance = true;
    /// <summary>Show an arrow at the screen edge when the goal is off screen or behind the camera.</summary>
    public bool ShowOffScreenArrow = true;
    /// <summary>Hide the marker while the tracked player is closer than this (metres; 0: never).</summary>
    public float HideWithin;

    private static readonly List<GoalMarker> _enabled = new(8);

    static GoalMarker() => Runtime.Resetting += () => _enabled.Clear();

    /// <summary>The enabled goal markers, in the order they were enabled.</summary>
    public static IReadOnlyList<GoalMarker> All => _enabled;

    protected internal override void OnEnabled() => _enabled.Add(this);
    protected internal override void OnDisabled() => ListSearch.RemoveSame(_enabled, this);
}
