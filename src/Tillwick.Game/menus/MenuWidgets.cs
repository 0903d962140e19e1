// Builds the menus' wooden-board controls in code (the settings screen's rows), in the style of the menu scenes.
using Tillwick.Engine.UI;

namespace Tillwick.Game;

/// <summary>
/// The factory methods share one pattern: create an object, attach it to the parent, add a
/// configured component, and return it for further changes. Node returns the object itself, so it
/// can serve as the parent of other controls.
/// </summary>
public static class MenuWidgets
{
    public static readonly Color BoardDark = Hex("#5a3519");
    public static readonly Color BoardLight = Hex("#82542d");
    public static readonly Color Cream = Hex("#f4e4c1");
    public static readonly Color CreamHover = Hex("#fff3d8");
    public static readonly Color CreamPressed = Hex("#dcc99e");
    public static readonly Color Ink = Hex("#4a2c14");
    public static readonly Color Title = Hex("#fff1cc");
    public static readonly Color Green = Hex("#5e9e38");

    /// <summary>
    /// Text that does not parse gives white instead of an exception, so a mistyped colour shows up
    /// on screen and does not stop the class from initializing.
    /// </summary>
    private static Color Hex(string text) => Color.TryParseHex(text, out var c) ? c : Color.White;

    /// <summary>An empty object under <paramref name="parent"/>, with a rectangle centred at <paramref name="at"/> of its parent's centre.</summary>
    public static SceneObject Node(SceneObject parent, string name, Vector2 at, Vector2 size)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorld: false);
        obj.Add(new UIRect { Position = at, Size = size });
        return obj;
    }

    /// <summary>
    /// The raycast flag is passed straight to the image and is on unless the caller turns it off.
    /// </summary>
    public static Image Panel(SceneObject parent, string name, Vector2 at, Vector2 size, Color color, float radius, bool raycast = true)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorld: false);
        return (Image)obj.Add(new Image { Position = at, Size = size, Color = color, CornerRadius = radius, Raycast = raycast });
    }

    /// <summary>
    /// A null color means Title. The default is applied in the body because a static readonly field
    /// cannot be a default parameter value. Wrapping is on for each label made here.
    /// </summary>
    public static Label Text(SceneObject parent, string name, string text, Vector2 at, Vector2 size, float fontSize = 26, TextAlignment align = TextAlignment.Center, bool bold = false, Color? color = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorld: false);
        return (Label)obj.Add(new Label { Text = text, Position = at, Size = size, FontSize = fontSize, Alignment = align, Bold = bold, Color = color ?? Title, Wrap = true });
    }

    public static Button Button(SceneObject parent, string name, string text, Vector2 at, Vector2 size, Action onClick, float fontSize = 24)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorld: false);
        var b = new Button
        {
            Text = text, Position = at, Size = size, FontSize = fontSize, CornerRadius = 14,
            NormalColor = Cream, HoverColor = CreamHover, PressedColor = CreamPressed, TextColor = Ink,
        };
        obj.Add(b);
        // The listener is added once per created button, so callers should not add the same action
        // again.
        b.OnClick.AddListener(onClick);
        return b;
    }

    public static Slider Slider(SceneObject parent, string name, Vector2 at, Vector2 size, float min, float max, float step, Action<float> onChange)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorld: false);
        // The corner radius is half the height, which rounds the ends fully: a height of 24 gives
        // 12. No starting Value is set here, so that is left to the caller.
        var s = new Slider
        {
            Position = at, Size = size, MinValue = min, MaxValue = max, Step = step, CornerRadius = size.Y * 0.5f,
            BackgroundColor = new Color(0, 0, 0, 0.35f), FillColor = Hex("#f0b43c"), HandleColor = Cream,
        };
        obj.Add(s);
        // The event carries no argument, so the lambda reads s.Value when it fires. It is attached
        // after the range and step are set, so that setup does not reach onChange.
        s.OnValueChanged.AddListener(() => onChange(s.Value));
        return s;
    }
}
