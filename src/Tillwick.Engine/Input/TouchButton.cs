// An on-screen button that holds a named input button while pressed ("Jump", "Run", "Action").
using System.Numerics;
using Tillwick.Engine.UI;

namespace Tillwick.Engine.Input;

/// <summary>The pictures a touch button can carry, drawn by the painter.</summary>
public enum TouchIcon { None, Jump, Run }

/// <summary>
/// Holds <see cref="ButtonName"/> in the input frame while the pointer presses it (read with
/// <see cref="Controls.IsHeld"/>, <see cref="Controls.WasPressed"/>, <see cref="Controls.WasReleased"/>). A press that
/// starts and ends between two polls still reads as pressed for one frame.
/// </summary>
public sealed class TouchButton : UIRect, IInputSource
{
    public string ButtonName = "Action";
    public Color Color = new(1f, 1f, 1f, 0.45f);
    public Color PressedColor = new(1f, 1f, 1f, 0.75f);
    public Content.Texture? Texture;
    /// <summary>Corner radius in reference pixels; half the smaller side (the default, large) draws a circle.</summary>
    public float CornerRadius = 1000f;
    public string Text = "";
    public float FontSize = 24f;
    public Color TextColor = new(0.1f, 0.1f, 0.1f);
    /// <summary>A picture drawn in <see cref="TextColor"/> above the caption (or centred without one).</summary>
    public TouchIcon Icon;

    /// <summary>Draw data for the caption, owned by the painter.</summary>
    public object? DrawCache { get; set; }

    public bool IsPressed { get; private set; }
    private bool _pressedSincePoll;

    public override bool RaycastTarget { get => true; set { } }

    public void Poll(InputFrame frame)
    {
        if (IsPressed) frame.Hold(ButtonName);
        else if (_pressedSincePoll) frame.Tap(ButtonName);
        _pressedSincePoll = false;
    }

    internal override bool HandlesPointer => true;
    internal override bool IsTouchControl => true;
    internal override void PointerDown(Vector2 p) { IsPressed = true; _pressedSincePoll = true; }
    internal override void PointerUp(Vector2 p, bool over) => IsPressed = false;
    internal override void PointerCancel() => IsPressed = false;

    protected internal override void OnEnabled() => Runtime.Current.GetSystem<InputSystem>().AddSource(this);

    protected internal override void OnDisabled()
    {
        IsPressed = false;
        _pressedSincePoll = false;
        Runtime.Current.FindSystem<InputSystem>()?.RemoveSource(this);
    }
}
