// A screen area that turns pointer drags into the camera-turn axes.
using System.Numerics;
using Tillwick.Engine.UI;

namespace Tillwick.Engine.Input;

/// <summary>
/// While pressed, the pointer's movement is added to <see cref="XAxis"/> and <see cref="YAxis"/> (right and up
/// positive) in pointer-axis units: one unit per <see cref="PointerAxes.PixelsPerUnit"/> reference pixels, times
/// <see cref="Sensitivity"/>. It is not a control for <see cref="UISystem.IsPointerOverUI"/>: dragging on it turns
/// the camera.
/// </summary>
public sealed class TouchDragArea : UIRect, IInputSource
{
    public string XAxis = "Mouse X";
    public string YAxis = "Mouse Y";
    public float Sensitivity = 1f;
    /// <summary>Drawn only when its alpha is above 0 (default: invisible).</summary>
    public Color Color = Color.Clear;
    public bool IsPressed { get; private set; }

    private Vector2 _last;
    private Vector2 _pending;

    public override bool RaycastTarget { get => true; set { } }

    public void Poll(InputFrame frame)
    {
        if (_pending == Vector2.Zero) return;
        frame.AddAxis(XAxis, _pending.X);
        frame.AddAxis(YAxis, _pending.Y);
        _pending = Vector2.Zero;
    }

    internal override bool HandlesPointer => true;
    internal override bool IsControl => false;
    internal override void PointerDown(Vector2 p) { IsPressed = true; _last = p; }

    internal override void PointerDrag(Vector2 p)
    {
        var d = p - _last;
        _last = p;
        float perUnit = PointerAxes.PixelsPerUnit * Scale;
        _pending += new Vector2(d.X, -d.Y) * (Sensitivity / perUnit);
    }

    internal override void PointerUp(Vector2 p, bool over) { PointerDrag(p); IsPressed = false; }
    internal override void PointerCancel() => IsPressed = false;

    protected internal override void OnEnabled() => Runtime.Current.GetSystem<InputSystem>().AddSource(this);

    protected internal override void OnDisabled()
    {
        IsPressed = false;
        _pending = Vector2.Zero;
        Runtime.Current.FindSystem<InputSystem>()?.RemoveSource(this);
    }
}

/// <summary>The unit of the pointer-movement axes ("Mouse X", "Mouse Y"), shared by every source that writes them.</summary>
public static class PointerAxes
{
    /// <summary>Reference pixels (of a 720-pixel-high view) of pointer movement per axis unit.</summary>
    public const float PixelsPerUnit = 10f;

    /// <summary>Axis units for a movement of <paramref name="pixels"/> render pixels on a render area <paramref name="renderHeight"/> high.</summary>
    public static float FromPixels(float pixels, float renderHeight) => pixels * (720f / MathF.Max(1f, renderHeight)) / PixelsPerUnit;
}
