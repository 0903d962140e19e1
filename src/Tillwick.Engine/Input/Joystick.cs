// The on-screen joystick: a knob dragged inside a round base, written into two axes.
using System.Numerics;
using Tillwick.Engine.UI;

namespace Tillwick.Engine.Input;

/// <summary>
/// A virtual stick. While pressed, the pointer's offset from the centre of the rectangle, divided by the knob's
/// travel (half the smaller side minus the knob radius), is the stick position, clamped to length 1; right and up are
/// positive. Inside <see cref="DeadZone"/> (a fraction of the travel) it reads 0; beyond it the length is rescaled so
/// the output runs smoothly from 0 at the dead zone to 1 at the edge. Released, it reads 0. The values are added to
/// the axes <see cref="HorizontalAxis"/> and <see cref="VerticalAxis"/> each frame (one frame after the UI saw them).
/// </summary>
public sealed class Joystick : UIRect, IInputSource
{
    public string HorizontalAxis = "Horizontal";
    public string VerticalAxis = "Vertical";
    public float DeadZone = 0.1f;
    /// <summary>Knob radius as a fraction of the base radius.</summary>
    public float KnobSize = 0.4f;
    public Color BaseColor = new(1f, 1f, 1f, 0.35f);
    public Color KnobColor = new(1f, 1f, 1f, 0.85f);
    public Content.Texture? BaseTexture;
    public Content.Texture? KnobTexture;

    /// <summary>The axes written, after the dead zone: x right, y up, length at most 1.</summary>
    public Vector2 Value { get; private set; }
    /// <summary>Where the knob is drawn, as a fraction of the travel (x right, y down), before the dead zone.</summary>
    public Vector2 KnobOffset { get; private set; }
    public bool IsPressed { get; private set; }

    public override bool RaycastTarget { get => true; set { } }

    /// <summary>Sets the stick from a raw position (x right, y up; longer than 1 is shortened). Public for tests and tools.</summary>
    public void SetStick(Vector2 raw)
    {
        float len = raw.Length();
        if (len > 1f) { raw /= len; len = 1f; }
        KnobOffset = new Vector2(raw.X, -raw.Y);
        float dz = Math.Clamp(DeadZone, 0f, 0.99f);
        Value = len <= dz ? Vector2.Zero : raw / len * ((len - dz) / (1f - dz));
    }

    public void Poll(InputFrame frame)
    {
        if (Value == Vector2.Zero) return;
        frame.AddAxis(HorizontalAxis, Value.X);
        frame.AddAxis(VerticalAxis, Value.Y);
    }

    internal override bool HandlesPointer => true;
    internal override bool IsTouchControl => true;
    internal override void PointerDown(Vector2 p) { IsPressed = true; Track(p); }
    internal override void PointerDrag(Vector2 p) => Track(p);
    internal override void PointerUp(Vector2 p, bool over) => Release();
    internal override void PointerCancel() => Release();

    private void Track(Vector2 p)
    {
        var r = ScreenRect;
        float radius = MathF.Min(r.Width, r.Height) * 0.5f;
        float travel = MathF.Max(1f, radius * (1f - Math.Clamp(KnobSize, 0f, 0.9f)));
        var d = (p - r.Center) / travel;
        SetStick(new Vector2(d.X, -d.Y));
    }

    private void Release() { IsPressed = false; SetStick(Vector2.Zero); }

    protected internal override void OnEnabled() => Runtime.Current.GetSystem<InputSystem>().AddSource(this);

    protected internal override void OnDisabled()
    {
        Release();
        Runtime.Current.FindSystem<InputSystem>()?.RemoveSource(this);
    }
}
