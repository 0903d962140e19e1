// The root of a UI tree: scaling from the reference resolution and drawing order among canvases.
using System.Numerics;

namespace Tillwick.Engine.UI;

/// <summary>How a canvas turns reference pixels into render pixels.</summary>
public enum CanvasMatch
{
    /// <summary>Scale = the smaller of width ratio and height ratio: the reference area always fits; the other side gets more room.</summary>
    Fit,
    /// <summary>Scale = render height ÷ reference height.</summary>
    Height,
    /// <summary>Scale = render width ÷ reference width.</summary>
    Width,
}

/// <summary>
/// A canvas covers the whole render area. Its rectangle, in reference pixels, is the render size divided by
/// <see cref="Scale"/>; with <see cref="CanvasMatch.Fit"/> (the default) a 1920×1080 window scales by 1.5 and a
/// 1280×1024 one by 1 (the canvas is then 1280×1024 reference pixels: anchored elements follow the edges).
/// Canvases draw by <see cref="SortOrder"/> (higher on top; equal orders in the order they were enabled).
/// The UI elements in the child objects of the canvas object belong to it.
/// </summary>
public sealed class Canvas : Behaviour
{
    public Vector2 ReferenceResolution = new(1280, 720);
    public CanvasMatch Match = CanvasMatch.Fit;
    public int SortOrder;
    /// <summary>
    /// An overlay that takes the pointer: while anything on it is shown, nothing on the canvases below can be hit,
    /// pressed or reached by the focus, wherever the pointer is (ads, popups, full-screen panels).
    /// </summary>
    public bool Modal;

    /// <summary>A modal canvas showing something the pointer can hit, as of the last layout: it takes the pointer.</summary>
    public bool TakesPointer { get; internal set; }
    /// <summary>Whether the player's interface scale (<see cref="UISystem.UiScale"/>) multiplies this canvas's scale: on for the HUD, off for full-screen menus laid out for the reference size.</summary>
    public bool FollowsUiScale;
    /// <summary>
    /// A HUD: its controls placed against the whole screen (buttons, touch buttons, the joystick) are moved apart after
    /// layout so that none covers another, across every canvas that says so (see <see cref="UISystem"/>).
    /// </summary>
    public bool KeepControlsApart;

    /// <summary>Render pixels per reference pixel, as of the last layout.</summary>
    public float Scale { get; internal set; } = 1f;
    /// <summary>The whole render area, as of the last layout.</summary>
    public ScreenRect ScreenRect { get; internal set; }

    internal readonly List<UIRect> DrawList = new();
    internal int EnableOrder;

    private Vector2 _laidReference;
    private CanvasMatch _laidMatch;
    private int _laidSortOrder;
    private bool _laidModal, _laidFollows, _laidApart;

    internal void KeepSettings()
    {
        _laidReference = ReferenceResolution; _laidMatch = Match; _laidSortOrder = SortOrder;
        _laidModal = Modal; _laidFollows = FollowsUiScale; _laidApart = KeepControlsApart;
    }

    internal bool SettingsChanged =>
        ReferenceResolution != _laidReference || Match != _laidMatch || SortOrder != _laidSortOrder ||
        Modal != _laidModal || FollowsUiScale != _laidFollows || KeepControlsApart != _laidApart;

    /// <summary>The canvas's enabled elements in drawing order (last on top), as of the last layout.</summary>
    public IReadOnlyList<UIRect> Elements => DrawList;

    public static float ScaleFor(CanvasMatch match, Vector2 reference, float width, float height)
    {
        float sx = width / MathF.Max(1f, reference.X), sy = height / MathF.Max(1f, reference.Y);
        return match switch { CanvasMatch.Height => sy, CanvasMatch.Width => sx, _ => MathF.Min(sx, sy) };
    }

    // Room for every element of the tree, shown or not, made with the scene (a canvas switched on first in play, or a
    // panel shown late, then grows nothing), or when enabled for a canvas made in code.
    protected internal override void EnginePrepare() => DrawList.EnsureCapacity(CountElements(SceneObject));

    protected internal override void OnEnabled()
    {
        DrawList.EnsureCapacity(CountElements(SceneObject));
        Runtime.Current.GetSystem<UISystem>().Register(this);
    }

    private static int CountElements(SceneObject obj)
    {
        int n = 0;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is UIRect) n++;
        var children = obj.Transform.Children;
        for (int c = 0; c < children.Count; c++) n += CountElements(children[c].SceneObject);
        return n;
    }
    protected internal override void OnDisabled() => Runtime.Current.FindSystem<UISystem>()?.Unregister(this);
}
