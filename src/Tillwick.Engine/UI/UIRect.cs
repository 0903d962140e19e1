// A rectangle placed against its parent's rectangle by anchors, pivot, position and size; the base of every UI element.
using System.Numerics;

namespace Tillwick.Engine.UI;

/// <summary>A rectangle in render pixels, from the top left, y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}

/// <summary>
/// A UI rectangle. Coordinates run from the top left of the parent, y down; anchors and pivot are fractions of the
/// parent's rectangle ((0,0) top left, (1,1) bottom right), <see cref="Position"/> and <see cref="Size"/> are in
/// reference pixels of the canvas (1280×720 by default) and are multiplied by the canvas scale.
/// <para>
/// Layout: the anchor box is the part of the parent between <see cref="AnchorMin"/> and <see cref="AnchorMax"/>;
/// the rectangle's size is the anchor box's size plus <see cref="Size"/> (so with equal anchors Size is the size,
/// with stretched anchors it is what is added, negative to inset); its pivot point sits at the point of the anchor box
/// given by <see cref="Pivot"/>, moved by <see cref="Position"/>. Transform position, rotation and scale are ignored.
/// </para>
/// <para>
/// The children of an object are placed in the rectangle of the first UI rectangle on that object; an object without
/// one passes its parent's rectangle through. Elements draw in tree order (parents before children, siblings in
/// order), so later ones are on top. A plain <see cref="UIRect"/> draws nothing and is an empty container.
/// </para>
/// </summary>
public class UIRect : Behaviour
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 Position;
    public Vector2 Size = new(100, 100);

    /// <summary>Whether this element can be hit by the pointer (and so block what is under it).</summary>
    public virtual bool RaycastTarget { get => false; set { } }

    // ---- computed by the UI system's layout ------------------------------------------------------------------

    /// <summary>The rectangle in render pixels, as of the last layout.</summary>
    public ScreenRect ScreenRect { get; internal set; }
    /// <summary>The canvas this element was last laid out in.</summary>
    public Canvas? Canvas { get; internal set; }
    /// <summary>Product of the alphas of the groups on this object and its ancestors.</summary>
    public float EffectiveAlpha { get; internal set; } = 1f;
    /// <summary>False when a group on this object or an ancestor is not interactable.</summary>
    public bool GroupInteractable { get; internal set; } = true;
    /// <summary>False when a group on this object or an ancestor does not block touches.</summary>
    public bool GroupBlocksTouches { get; internal set; } = true;

    internal int LayoutStamp;
    /// <summary>The rectangle this one was placed in, as of the last layout.</summary>
    internal ScreenRect ParentRect;

    // What the last layout placed it from, so that a frame in which nothing moved lays nothing out again.
    private Vector2 _laidAnchorMin, _laidAnchorMax, _laidPivot, _laidPosition, _laidSize;
    internal bool LaidRaycast;
    /// <summary>The first rectangle of its object: the object's children were placed in it.</summary>
    internal bool PlacesChildren;
    /// <summary>On a canvas that keeps controls apart, with a button or touch control that is not inside a panel on its object, above or below it (moved apart with it).</summary>
    internal bool NearControl;
    /// <summary>The hit generation <see cref="HitAtCentre"/> was found in.</summary>
    internal int HitGeneration;
    /// <summary>The topmost hit at its centre is itself or something inside it.</summary>
    internal bool HitAtCentre;

    internal void KeepPlacement()
    {
        _laidAnchorMin = AnchorMin; _laidAnchorMax = AnchorMax; _laidPivot = Pivot; _laidPosition = Position; _laidSize = Size;
    }

    // Compared number by number: this runs for every rectangle each frame.
    internal bool PlacementChanged =>
        Position.X != _laidPosition.X || Position.Y != _laidPosition.Y || Size.X != _laidSize.X || Size.Y != _laidSize.Y ||
        AnchorMin.X != _laidAnchorMin.X || AnchorMin.Y != _laidAnchorMin.Y || AnchorMax.X != _laidAnchorMax.X || AnchorMax.Y != _laidAnchorMax.Y ||
        Pivot.X != _laidPivot.X || Pivot.Y != _laidPivot.Y;

    /// <summary>The canvas scale (render pixels per reference pixel) of the last layout.</summary>
    public float Scale => Canvas?.Scale ?? 1f;

    /// <summary>Computes the rectangle inside <paramref name="parent"/> at <paramref name="scale"/> render pixels per reference pixel.</summary>
    public ScreenRect Place(ScreenRect parent, float scale)
    {
        float ax0 = parent.X + AnchorMin.X * parent.Width, ay0 = parent.Y + AnchorMin.Y * parent.Height;
        float ax1 = parent.X + AnchorMax.X * parent.Width, ay1 = parent.Y + AnchorMax.Y * parent.Height;
        float w = ax1 - ax0 + Size.X * scale, h = ay1 - ay0 + Size.Y * scale;
        float px = ax0 + (ax1 - ax0) * Pivot.X + Position.X * scale;
        float py = ay0 + (ay1 - ay0) * Pivot.Y + Position.Y * scale;
        return new ScreenRect(px - Pivot.X * w, py - Pivot.Y * h, w, h);
    }

    // ---- pointer handling (called by the UI system) ----------------------------------------------------------

    /// <summary>Whether this element takes presses itself; a press on an element that does not goes to the nearest ancestor that does.</summary>
    internal virtual bool HandlesPointer => false;
    /// <summary>Whether a pointer over this element counts for <see cref="UISystem.IsPointerOverUI"/>.</summary>
    internal virtual bool IsControl => true;
    /// <summary>An on-screen touch control (hidden with <see cref="UISystem.ShowTouchControls"/>).</summary>
    internal virtual bool IsTouchControl => false;
    /// <summary>Whether it reacts now (its own switch and its groups).</summary>
    internal virtual bool AcceptsPointer => GroupInteractable;
    internal virtual void PointerDown(Vector2 p) { }
    internal virtual void PointerDrag(Vector2 p) { }
    /// <summary>The press ends; <paramref name="over"/> is true when the pointer is still over this element.</summary>
    internal virtual void PointerUp(Vector2 p, bool over) { }
    /// <summary>The press was taken away (the element was switched off or became non-interactable).</summary>
    internal virtual void PointerCancel() { }
}
