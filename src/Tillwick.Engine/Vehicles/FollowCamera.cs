// The chase camera of the driven vehicle: it writes its rendering camera's transform behind and above the vehicle.
using System.Numerics;
using Tillwick.Engine.Rendering;

namespace Tillwick.Engine.Vehicles;

/// <summary>How the follow camera looks at its vehicle.</summary>
public enum FollowViewMode
{
    /// <summary>Behind and above the vehicle at the chase distance and height (third person).</summary>
    Chase,
    /// <summary>High above the vehicle, looking down on it and the ground ahead.</summary>
    Overhead,
}

/// <summary>
/// Follows <see cref="Vehicle"/> after animation each frame: the camera eases towards a point <see cref="ChaseDistance"/>
/// behind the vehicle's heading and <see cref="ChaseHeight"/> above it, and looks at the vehicle. It writes
/// <see cref="Camera"/> (a camera among its children, taken by <see cref="ApplySettings"/> or when enabled), or the main
/// scene camera when it has none. While any follow camera is enabled with a vehicle, <see cref="IsFollowing"/> is true:
/// the camera brain reads it and leaves the camera alone, so the two never fight over it. The vehicle it follows is the
/// one the driving controls drive (<see cref="VehicleController.IsDriven"/>).
/// </summary>
public sealed class FollowCamera : Behaviour
{
    /// <summary>The followed vehicle.</summary>
    public VehicleController? Vehicle;
    /// <summary>The rendering camera it places; null: the main scene camera.</summary>
    public SceneCamera? Camera;
    /// <summary>Metres behind the vehicle.</summary>
    public float ChaseDistance = 8f;
    /// <summary>Metres above the vehicle.</summary>
    public float ChaseHeight = 3f;
    /// <summary>Metres above the vehicle's origin that the camera looks at.</summary>
    public float LookHeight = 1.2f;
    /// <summary>How quickly the camera catches up (1/s); frame-rate independent.</summary>
    public float PositionDamping = 4f;
    /// <summary>How quickly the camera turns after the vehicle's heading (1/s).</summary>
    public float HeadingDamping = 3f;
    public FollowViewMode ViewMode = FollowViewMode.Chase;
    /// <summary>The mode to go back to after a temporary view.</summary>
    public FollowViewMode PreviousViewMode = FollowViewMode.Chase;

    private static readonly List<FollowCamera> _enabled = new(4);
    private Vector3 _heading = Vector3.UnitZ;
    private bool _snap = true;

    static FollowCamera() => Runtime.Resetting += () => _enabled.Clear();

    /// <summary>True while an enabled follow camera has a live vehicle: the camera brain yields to it.</summary>
    public static bool IsFollowing
    {
        get
        {
            for (int i = 0; i < _enabled.Count; i++) if (Live(_enabled[i].Vehicle)) return true;
            return false;
        }
    }

    /// <summary>Whether an enabled follow camera follows <paramref name="vehicle"/>.</summary>
    public static bool IsFollowed(VehicleController vehicle)
    {
        for (int i = 0; i < _enabled.Count; i++) if (ReferenceEquals(_enabled[i].Vehicle, vehicle)) return true;
        return false;
    }

    /// <summary>The camera it places this frame.</summary>
    public SceneCamera? DrawnCamera => Live(Camera) ? Camera : SceneCamera.Main;

    /// <summary>Follows the vehicle controller of <paramref name="target"/> (when it has one) and jumps straight to it.</summary>
    public void SetTarget(SceneObject target)
    {
        if (target.Get<VehicleController>() is { } v) Vehicle = v;
        ResetView();
        Place(); // now, not at the next frame's placement: the frame being drawn already shows this camera
    }

    /// <summary>Takes the camera among its children as the rendering camera and makes the chase view the one to return to.</summary>
    public void ApplySettings()
    {
        if (GetInChildren<SceneCamera>(includeInactive: true) is { } cam) Camera = cam;
        PreviousViewMode = FollowViewMode.Chase;
    }

    /// <summary>Switches between the chase and overhead views, remembering the one left.</summary>
    public void ToggleView()
    {
        PreviousViewMode = ViewMode;
        ViewMode = ViewMode == FollowViewMode.Chase ? FollowViewMode.Overhead : FollowViewMode.Chase;
    }

    /// <summary>The next placement is a cut instead of a catch-up.</summary>
    public void ResetView() => _snap = true;

    protected internal override void OnEnabled()
    {
        if (!Live(Camera) && GetInChildren<SceneCamera>(includeInactive: true) is { } cam) Camera = cam;
        _enabled.Add(this);
        _snap = true;
        // Switched on late in a frame (a button press), the camera would otherwise be drawn once where it was left.
        Place();
    }

    protected internal override void OnDisabled() => ListSearch.RemoveSame(_enabled, this);

    protected internal override void OnAfterAnimation() => Place();

    private void Place()
    {
        if (!Live(Vehicle) || DrawnCamera is not { } cam) return;
        var vt = Vehicle!.Transform;
        var forward = vt.Forward;
        forward.Y = 0;
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : _heading;
        float dt = GameTime.DeltaTime;
        if (_snap) _heading = forward;
        else
        {
            _heading = MathUtil.NormalizeSafe(Vector3.Lerp(_heading, forward, Math.Clamp(1f - MathF.Exp(-HeadingDamping * dt), 0f, 1f)));
            if (_heading == Vector3.Zero) _heading = forward;
        }

        float distance = ViewMode == FollowViewMode.Overhead ? ChaseDistance * 0.5f : ChaseDistance;
        float height = ViewMode == FollowViewMode.Overhead ? ChaseHeight * 3f + ChaseDistance : ChaseHeight;
        var look = vt.Position + new Vector3(0f, LookHeight, 0f);
        var desired = vt.Position - _heading * distance + new Vector3(0f, height, 0f);
        var ct = cam.Transform;
        var pos = _snap ? desired : Vector3.Lerp(ct.Position, desired, Math.Clamp(1f - MathF.Exp(-PositionDamping * dt), 0f, 1f));
        _snap = false;
        ct.SetPositionAndRotation(pos, MathUtil.LookRotation(look - pos, Vector3.UnitY));
    }
}
