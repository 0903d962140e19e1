// Opacity, interactable and touch-blocking switches for an object and everything under it.
namespace Tillwick.Engine.UI;

/// <summary>
/// Applies to the UI elements on its object and every descendant: alphas multiply, and an interactable or
/// touch-blocking switch that is off anywhere up the chain is off below. Elements under a group that does not block
/// touches, or is not interactable, are skipped by hit testing (the pointer reaches what is under them).
/// A group faded to alpha 0 hides its elements from the pointer too, so a faded-out full-screen cover (a screen
/// fader) does not trap clicks; any alpha above 0 blocks as usual. A disabled group has no effect.
/// </summary>
public sealed class UIGroup : Behaviour
{
    /// <summary>Opacity 0..1 (values outside are clamped when applied).</summary>
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksTouches = true;

    private float _laidAlpha;
    private bool _laidInteractable, _laidBlocks;

    /// <summary>The product of the alphas above this group where the last layout applied it.</summary>
    internal float AlphaAbove;
    /// <summary>The canvas whose layout applied it last; null for a group on a canvas's own object.</summary>
    internal Canvas? LaidCanvas;

    internal void KeepApplied() { _laidAlpha = Alpha; _laidInteractable = Interactable; _laidBlocks = BlocksTouches; }
    internal bool AppliedChanged => !_laidAlpha.Equals(Alpha) || _laidInteractable != Interactable || _laidBlocks != BlocksTouches;
    /// <summary>Only the alpha changed since the last layout (a fade).</summary>
    internal bool OnlyAlphaChanged => !_laidAlpha.Equals(Alpha) && _laidInteractable == Interactable && _laidBlocks == BlocksTouches;
}
