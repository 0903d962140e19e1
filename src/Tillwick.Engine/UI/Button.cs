// A pressable control that fires its click event when pressed and released over it.
using System.Numerics;

namespace Tillwick.Engine.UI;

public enum ButtonState { Normal, Hover, Pressed, Disabled }

/// <summary>
/// A button: a rectangle in the colour of its state, an optional texture (tinted by that colour) and an optional
/// centred caption. A press that starts and ends over the button fires <see cref="OnClick"/> once, from the mouse or
/// a touch; nothing fires while <see cref="Interactable"/> or the groups above it are off. A non-interactable button
/// still blocks the pointer.
/// </summary>
public sealed class Button : UIRect
{
    public ClickEvent OnClick = new();
    public bool Interactable = true;
    public Color NormalColor = new(0.96f, 0.96f, 0.96f);
    public Color HoverColor = new(1f, 1f, 1f);
    public Color PressedColor = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    public Content.Texture? Texture;
    public float CornerRadius;
    public string Text = "";
    public float FontSize = 28f;
    public Color TextColor = new(0.15f, 0.15f, 0.15f);
    public bool Bold = true;

    /// <summary>Draw data for the caption, owned by the painter.</summary>
    public object? DrawCache { get; set; }

    public override bool RaycastTarget { get => true; set { } }

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; private set; }

    public ButtonState State =>
        !Interactable || !GroupInteractable ? ButtonState.Disabled :
        IsPressed && IsHovered ? ButtonState.Pressed :
        IsHovered ? ButtonState.Hover : ButtonState.Normal;

    public Color CurrentColor => State switch
    {
        ButtonState.Hover => HoverColor,
        ButtonState.Pressed => PressedColor,
        ButtonState.Disabled => DisabledColor,
        _ => NormalColor,
    };

    internal override bool HandlesPointer => true;
    internal override bool AcceptsPointer => Interactable && GroupInteractable;
    internal override void PointerDown(Vector2 p) => IsPressed = true;
    internal override void PointerCancel() => IsPressed = false;

    internal override void PointerUp(Vector2 p, bool over)
    {
        IsPressed = false;
        if (over && AcceptsPointer) OnClick.Fire();
    }

    protected internal override void OnDisabled() { IsPressed = false; IsHovered = false; }
}
