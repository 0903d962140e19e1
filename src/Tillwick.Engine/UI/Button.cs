// A pressable control that fires its click event when pressed and released over it.
using System.Numerics;

namespace Tillwick.Engine.UI;

public enum ButtonState { Normal, Hover, Pressed, Disabled }

/// <summary>
/// A button: a rectangle in the colour of its state, an optional texture (tinted by that colour) and an optional
/// centred caption. A press that starts and ends over the button fires <see cref="OnClick"/> once, from the mouse or
/// a touch; nothing fires while <see cref="Interactable"/> or the groups above it are off. A non-interactable button
/// still blocks the pointer.
/// <para>
/// Keyboard and gamepad: a <see cref="Navigable"/> button can take the UI system's focus (arrows or D-pad move it,
/// Submit presses it); <see cref="Shortcut"/> names an input button that presses it while it can be reached by the
/// pointer (not hidden, faded out or covered), and its binding is shown after the caption; a <see cref="Cancel"/>
/// button is pressed by Back. See <see cref="UISystem"/>.
/// </para>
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
    /// <summary>Whether arrows or the D-pad can move the focus onto it (HUD buttons driven by their own key say no).</summary>
    public bool Navigable = true;
    /// <summary>Takes the focus when its screen opens (else the first navigable button in drawing order does).</summary>
    public bool FocusFirst;
    /// <summary>The named input button ("Action", "Pause"...) that presses it; empty for none.</summary>
    public string Shortcut = "";
    /// <summary>Pressed by Back (Escape, gamepad B) when it is the topmost such button that can be reached.</summary>
    public bool Cancel;

    private string _shownFor = "", _shownLabel = "", _shown = "";

    /// <summary>Draw data for the caption, owned by the painter.</summary>
    public object? DrawCache { get; set; }

    public override bool RaycastTarget { get => true; set { } }

    public bool IsHovered { get; internal set; }
    /// <summary>Holds the keyboard and gamepad focus (drawn highlighted).</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>The caption as drawn: <see cref="Text"/>, then the shortcut's binding in parentheses when there is one. Rebuilt only when either changes.</summary>
    /// <summary>The shortcut's binding as the player reads it ("E"), or null without a shortcut or binding.</summary>
    public string? ShortcutText => Shortcut.Length == 0 ? null : Input.Controls.ShortcutLabel?.Invoke(Shortcut);

    public string DisplayText
    {
        get
        {
            var label = ShortcutText;
            if (string.IsNullOrEmpty(label)) return Text;
            if (!ReferenceEquals(_shownFor, Text) || !ReferenceEquals(_shownLabel, label))
            {
                _shownFor = Text;
                _shownLabel = label;
                _shown = Text.Length == 0 ? label : $"{Text} ({label})";
            }
            return _shown;
        }
    }

    /// <summary>Fires the click as a pointer click would, when the button is usable.</summary>
    public void Click()
    {
        if (AcceptsPointer && IsActiveAndEnabled) OnClick.Fire();
    }
    public bool IsPressed { get; private set; }

    public ButtonState State =>
        !Interactable || !GroupInteractable ? ButtonState.Disabled :
        IsPressed && IsHovered ? ButtonState.Pressed :
        IsHovered ? ButtonState.Hover : ButtonState.Normal;

    public Color CurrentColor => State switch
    {
        ButtonState.Hover => HoverColor,
        ButtonState.Normal when IsFocused => HoverColor,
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

    protected internal override void OnDisabled() { IsPressed = false; IsHovered = false; IsFocused = false; }
}
