// A horizontal bar showing a value between a minimum and a maximum; draggable when interactable.
using System.Numerics;

namespace Tillwick.Engine.UI;

/// <summary>
/// A bar filled from the left to <see cref="Value"/> between <see cref="MinValue"/> and <see cref="MaxValue"/>.
/// Pressing or dragging on it sets the value from the pointer's x position (when <see cref="Interactable"/>),
/// and fires <see cref="OnValueChanged"/> when the value changes that way.
/// </summary>
public sealed class Slider : UIRect
{
    public float Value;
    public float MinValue;
    public float MaxValue = 1f;
    public bool Interactable = true;
    public bool ShowHandle = true;
    public Color BackgroundColor = new(0.2f, 0.2f, 0.2f, 0.8f);
    public Color FillColor = new(0.4f, 0.75f, 0.3f);
    public Color HandleColor = Color.White;
    public float CornerRadius;
    public ClickEvent OnValueChanged = new();
    /// <summary>How far Left and Right move the value while it has the focus; 0 moves a twentieth of the range.</summary>
    public float Step;
    /// <summary>Whether the keyboard and gamepad focus can move onto it (when interactable).</summary>
    public bool Navigable = true;

    /// <summary>Holds the keyboard and gamepad focus.</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>Moves the value by <paramref name="steps"/> keyboard steps within the range and fires <see cref="OnValueChanged"/> when it changed.</summary>
    public void Nudge(int steps)
    {
        if (!AcceptsPointer) return;
        float step = Step > 0 ? Step : (MaxValue - MinValue) / 20f;
        float before = Value;
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        Value = Math.Clamp(Value + steps * step, lo, hi);
        if (Value != before) OnValueChanged.Fire();
    }

    public override bool RaycastTarget { get => true; set { } }

    /// <summary>The value as a fraction 0..1 of the range (clamped).</summary>
    public float Normalized
    {
        get
        {
            float range = MaxValue - MinValue;
            return range == 0 ? 0f : Math.Clamp((Value - MinValue) / range, 0f, 1f);
        }
        set => Value = MinValue + Math.Clamp(value, 0f, 1f) * (MaxValue - MinValue);
    }

    internal override bool HandlesPointer => true;
    internal override bool AcceptsPointer => Interactable && GroupInteractable;
    internal override void PointerDown(Vector2 p) => SetFromPointer(p);
    internal override void PointerDrag(Vector2 p) => SetFromPointer(p);

    private void SetFromPointer(Vector2 p)
    {
        if (!AcceptsPointer) return;
        var r = ScreenRect;
        float before = Value;
        Normalized = r.Width <= 0 ? 0f : (p.X - r.X) / r.Width;
        if (Value != before) OnValueChanged.Fire();
    }
}
