// A line (or lines) of text.
namespace Tillwick.Engine.UI;

public enum TextAlignment { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// Text drawn inside its rectangle. <see cref="FontSize"/> is in reference pixels. "\n" breaks lines; with
/// <see cref="Wrap"/> long lines also break at spaces to fit the width. The painter rebuilds its draw data only when
/// <see cref="Text"/>, the size or the scale changes, so setting the same string again costs nothing (build changing
/// texts once per change, not once per frame).
/// </summary>
public sealed class Label : UIRect
{
    public string Text = "";
    public float FontSize = 24f;
    public Color Color = Color.White;
    public TextAlignment Alignment = TextAlignment.Center;
    public bool Bold;
    public bool Wrap;
    /// <summary>With <see cref="Wrap"/>: when the wrapped text is taller than the rectangle, it is drawn smaller, down to this size (0: never smaller).</summary>
    public float MinFontSize;
    public bool Raycast;
    /// <summary>
    /// How many characters of <see cref="Text"/> show, from its start: a typewriter raises it one character at a time
    /// instead of making a new text for each. Negative (the default) shows the whole text.
    /// </summary>
    public int ShownLength = -1;

    /// <summary>The part of <see cref="Text"/> that shows (see <see cref="ShownLength"/>).</summary>
    public ReadOnlySpan<char> ShownText => ShownLength < 0 || ShownLength >= Text.Length ? Text.AsSpan() : Text.AsSpan(0, ShownLength);

    public override bool RaycastTarget { get => Raycast; set => Raycast = value; }

    /// <summary>Draw data owned by the painter (measured lines, encoded text).</summary>
    public object? DrawCache { get; set; }
}
