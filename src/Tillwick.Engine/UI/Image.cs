// A coloured or textured rectangle, optionally partly filled (progress bars, round timers).
namespace Tillwick.Engine.UI;

public enum FillMethod
{
    /// <summary>The whole rectangle.</summary>
    None,
    /// <summary>From the left edge, <see cref="Image.FillAmount"/> of the width.</summary>
    Horizontal,
    /// <summary>Clockwise from the top, <see cref="Image.FillAmount"/> of a full turn around the centre.</summary>
    Radial,
}

/// <summary>A rectangle drawn in <see cref="Color"/> (tinting <see cref="Texture"/> when set).</summary>
public class Image : UIRect
{
    public Color Color = Color.White;
    public Content.Texture? Texture;
    public FillMethod Fill = FillMethod.None;
    /// <summary>0..1; used by the fill methods other than None.</summary>
    public float FillAmount = 1f;
    /// <summary>Corner radius in reference pixels (0: square corners). Half the smaller side draws a pill or circle.</summary>
    public float CornerRadius;
    /// <summary>Whether the pointer hits it (a hit image blocks what is under it).</summary>
    public bool Raycast = true;

    public override bool RaycastTarget { get => Raycast; set => Raycast = value; }
}
