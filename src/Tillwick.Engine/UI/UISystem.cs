// Lays out the canvases when something placed on them changed, hit-tests the pointer, and hands presses, drags and releases to UI elements.
using System.Numerics;
using Tillwick.Engine.Input;

namespace Tillwick.Engine.UI;

/// <summary>
/// The UI kit, run at the interface stage (last in the frame). Each frame it brings the layout of every enabled canvas
/// up to date at the render size (<see cref="SetRenderSize"/>; 1280×720 until a host sets it), then reads the pointer from
/// <see cref="InputSystem"/>: the element under it is the topmost hit target (higher canvas sort order first, then
/// later in drawing order), skipping elements under groups that do not block touches, are not interactable or are
/// faded out completely (alpha 0).
/// A press goes to that element, or to its nearest ancestor that takes presses (a button, slider or touch control);
/// that element then gets the drags and the release, wherever the pointer goes. A button fires its click when the
/// release is over it. Headless runs work the same: feed the pointer through <see cref="ScriptedInput"/>.
/// <para>
/// The layout is redone only when something it depends on changed: the tree (an object switched on or off, a
/// component enabled, added or destroyed, a parent or sibling order), a canvas's or group's settings, the render size,
/// the interface scale or the touch controls' switch. When only rectangles moved (anchors, pivot, position, size),
/// just those and what is inside them are placed again, unless they take part in keeping the HUD's controls apart.
/// The pointer is hit-tested again only when it moved or something under it may have. Nothing here allocates per frame.
/// </para>
/// </summary>
public sealed partial class UISystem : EngineSystem
{
    /// <summary>A list read each frame: a plain array and a count, walked without a call per item.</summary>
    private sealed class Flat<T> where T : class
    {
        public T[] Items = new T[256]; // room for a level's screens, so a screen shown late does not grow it
        public int Count;

        public void Add(T item)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
            Items[Count++] = item;
        }

        public void Clear()
        {
            Array.Clear(Items, 0, Count);
            Count = 0;
        }
    }

    private readonly List<Canvas> _canvases = new(8);
    private int _enableCounter;
    private int _stamp;
    private UIRect? _pressed;
    private Button? _hoveredButton;

    // The last full layout: every rectangle it placed (tree order), the groups it applied, and what it was laid out for.
    private readonly Flat<UIRect> _laid = new();
    private readonly Flat<UIGroup> _laidGroups = new();
    private bool _layoutValid;
    private int _laidStructure, _laidWidth, _laidHeight;
    private float _laidUiScale;
    private bool _laidTouch;
    // Grows whenever a rectangle moved or the pointer reached an element (whose handler may change what is hit).
    private int _hitGeneration = 1;
    private int _hitAt;
    private Vector2 _hitPoint;
    private bool _hitPresent, _hitBlocked;
    private UIRect? _hit, _hitHandler;
    private InputSystem? _input;

    public override FrameStage Stage => FrameStage.Interface;

    public int RenderWidth { get; private set; } = 1280;
    public int RenderHeight { get; private set; } = 720;

    /// <summary>How many whole layouts were made (after the tree or a setting changed): a painter keeping data per element looks for new elements after one.</summary>
    public int FullLayouts { get; private set; }

    /// <summary>Enabled canvases, bottom first, as of the last layout.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The pointer is over a control (anything hit except a touch drag area), or a press on one is in progress. Camera drags check it.</summary>
    public bool IsPointerOverUI { get; private set; }

    /// <summary>The topmost hit element under the pointer in the last frame, or null.</summary>
    public UIRect? Hovered { get; private set; }

    /// <summary>The element holding the current press, or null.</summary>
    public UIRect? PressTarget => _pressed;

    /// <summary>The player's interface scale (0.75..1.5), applied to canvases that follow it.</summary>
    public float UiScale { get; set; } = 1f;

    /// <summary>Whether the on-screen touch controls (joystick, touch buttons) are laid out, drawn and hit; hidden ones take no input.</summary>
    public bool ShowTouchControls { get; set; } = true;

    /// <summary>Sets the size in render pixels the canvases are laid out for (the host does this when the render target changes).</summary>
    public void SetRenderSize(int width, int height)
    {
        RenderWidth = Math.Max(1, width);
        RenderHeight = Math.Max(1, height);
    }

    internal void Register(Canvas canvas)
    {
        if (ListSearch.ContainsSame(_canvases, canvas)) return;
        canvas.EnableOrder = ++_enableCounter;
        _canvases.Add(canvas);
        _layoutValid = false;
    }

    internal void Unregister(Canvas canvas)
    {
        ListSearch.RemoveSame(_canvases, canvas);
        canvas.DrawList.Clear();
        _layoutValid = false;
        CollectControls();
    }

    public override void Run()
    {
        Layout();
        var input = _input ??= Runtime.Current.GetSystem<InputSystem>();
        HandlePointer(input);
        // What a press, drag or release ran may have changed what is hit: the focus looks again.
        if (input.PointerPressed || input.PointerHeld || input.PointerReleased) _hitGeneration++;
        Navigate(input);
    }

    public override void Shutdown()
    {
        _canvases.Clear(); _pressed = null; _hoveredButton = null; _input = null; ResetFocus();
        _laid.Clear(); _laidGroups.Clear(); _controls.Clear(); _layoutValid = false; _hit = _hitHandler = null; _hitGeneration++;
    }

    // ---- layout ----------------------------------------------------------------------------------------------

    /// <summary>Brings the layout of every canvas up to date at the current render size.</summary>
    public void Layout() => Layout(RenderWidth, RenderHeight);

    /// <summary>
    /// Brings the layout of every canvas up to date for a render area of <paramref name="width"/>×<paramref name="height"/>
    /// pixels (and keeps that size): everything again when the tree or a setting changed, else the moved rectangles.
    /// </summary>
    public void Layout(int width, int height)
    {
        SetRenderSize(width, height);
        if (NeedsFullLayout() || !PlaceMoved()) FullLayout();
        else FadeAgain();
    }

    /// <summary>Applies the alphas of groups that faded since the last layout to what is under them (nothing is placed or switched by a fade).</summary>
    private void FadeAgain()
    {
        for (int i = 0; i < _laidGroups.Count; i++)
        {
            var g = _laidGroups.Items[i];
            if (!g.AppliedChanged || g.LaidCanvas is not { } canvas) continue;
            var obj = g.SceneObject;
            float alpha = 1f;
            var comps = obj.Components;
            for (int c = 0; c < comps.Count; c++)
                if (comps[c] is UIGroup first && first.IsActiveAndEnabled) { alpha = first.AlphaAbove; break; }
            FadeNode(obj, alpha);
            canvas.TakesPointer = canvas.Modal && HasTarget(canvas.DrawList);
            _hitGeneration++;
        }
    }

    /// <summary>The alpha part of <see cref="LayoutNode"/> alone.</summary>
    private void FadeNode(SceneObject obj, float alpha)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UIGroup g || !g.IsActiveAndEnabled) continue;
            g.AlphaAbove = alpha;
            g.KeepApplied();
            alpha *= Math.Clamp(g.Alpha, 0f, 1f);
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Canvas) return;
            if (comps[i] is not UIRect r || r.Stage != ComponentStage.Live) continue;
            if (r.IsTouchControl && !ShowTouchControls) continue;
            r.EffectiveAlpha = alpha;
        }
        var children = obj.Transform.Children;
        for (int c = 0; c < children.Count; c++) FadeNode(children[c].SceneObject, alpha);
    }

    /// <summary>Lays out every canvas again from scratch at the current render size, whatever changed.</summary>
    internal void LayoutAll() => FullLayout();

    private bool NeedsFullLayout()
    {
        if (!_layoutValid || _laidStructure != SceneObject.StructureVersion || _laidWidth != RenderWidth || _laidHeight != RenderHeight ||
            !_laidUiScale.Equals(UiScale) || _laidTouch != ShowTouchControls) return true;
        for (int i = 0; i < _canvases.Count; i++) if (_canvases[i].SettingsChanged) return true;
        for (int i = 0; i < _laidGroups.Count; i++)
        {
            var g = _laidGroups.Items[i];
            if (g.AppliedChanged && (!g.OnlyAlphaChanged || g.LaidCanvas is null)) return true;
        }
        return false;
    }

    /// <summary>
    /// Places again each rectangle whose placement changed, with what is inside it. False when the whole layout is
    /// needed instead: a rectangle's hit switch changed, or a control kept apart from the others moved. What the
    /// pointer hits is looked for again only when a rectangle it can hit moved (a goal marker's images and labels,
    /// moved every frame, are not hit).
    /// </summary>
    private bool PlaceMoved()
    {
        var laid = _laid.Items;
        for (int i = 0; i < _laid.Count; i++)
        {
            var r = laid[i];
            if (r.LaidRaycast != r.RaycastTarget) return false;
            if (!r.PlacementChanged) continue;
            if (r.NearControl || r.Canvas is not { } canvas) return false;
            var rect = r.Place(r.ParentRect, canvas.Scale);
            r.ScreenRect = rect;
            r.KeepPlacement();
            bool hitMoved = r.LaidRaycast;
            if (r.PlacesChildren)
            {
                var children = r.Transform.Children;
                for (int c = 0; c < children.Count; c++) hitMoved |= PlaceAgain(children[c].SceneObject, rect, canvas.Scale);
            }
            if (hitMoved) _hitGeneration++;
        }
        return true;
    }

    /// <summary>
    /// The placing part of <see cref="LayoutNode"/> alone, for a tree whose groups, switches and drawing order are
    /// unchanged; true when a rectangle the pointer can hit was among those placed.
    /// </summary>
    private bool PlaceAgain(SceneObject obj, ScreenRect parent, float scale)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return false;
        var comps = obj.Components;
        var node = parent;
        bool first = true, hit = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Canvas) return hit;
            if (comps[i] is not UIRect r || r.Stage != ComponentStage.Live) continue;
            if (r.IsTouchControl && !ShowTouchControls) continue;
            var rect = r.Place(parent, scale);
            if (first) { node = rect; first = false; }
            r.ScreenRect = rect;
            r.ParentRect = parent;
            r.KeepPlacement();
            hit |= r.LaidRaycast;
        }
        var children = obj.Transform.Children;
        for (int c = 0; c < children.Count; c++) hit |= PlaceAgain(children[c].SceneObject, node, scale);
        return hit;
    }

    private void FullLayout()
    {
        FullLayouts++;
        _stamp++;
        _hitGeneration++;
        _laid.Clear();
        _laidGroups.Clear();
        _layoutValid = true;
        _laidStructure = SceneObject.StructureVersion;
        _laidWidth = RenderWidth; _laidHeight = RenderHeight; _laidUiScale = UiScale; _laidTouch = ShowTouchControls;
        SortCanvases();
        var full = new ScreenRect(0, 0, RenderWidth, RenderHeight);
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            canvas.DrawList.Clear();
            float scale = Canvas.ScaleFor(canvas.Match, canvas.ReferenceResolution, RenderWidth, RenderHeight);
            if (canvas.FollowsUiScale) scale *= Math.Clamp(UiScale, 0.5f, 2f);
            canvas.Scale = scale;
            canvas.ScreenRect = full;
            canvas.KeepSettings();
            float alpha = 1f; bool interactable = true, blocks = true;
            ApplyGroups(null, canvas.SceneObject, ref alpha, ref interactable, ref blocks);
            bool nearControl = canvas.KeepControlsApart && HasControl(canvas.SceneObject);
            var children = canvas.Transform.Children;
            for (int c = 0; c < children.Count; c++) LayoutNode(canvas, children[c].SceneObject, full, scale, alpha, interactable, blocks, nearControl, inPanel: false);
            canvas.TakesPointer = canvas.Modal && HasTarget(canvas.DrawList);
        }
        KeepControlsApart();
        CollectControls();
    }

    private static bool HasTarget(List<UIRect> list)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].RaycastTarget && list[i].GroupBlocksTouches && list[i].EffectiveAlpha > 0f) return true;
        return false;
    }

    private void SortCanvases()
    {
        // Insertion sort: stable, in place, and the list is almost always sorted already.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _canvases[j])) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) => a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.EnableOrder < b.EnableOrder);

    /// <summary>Whether the object carries an element that draws (a panel, an image, a text): only plain rectangles are containers that count as the screen.</summary>
    private static bool Draws(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIRect r && r.GetType() != typeof(UIRect)) return true;
        return false;
    }

    private static bool HasControl(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Button || comps[i] is UIRect { IsTouchControl: true }) return true;
        return false;
    }

    /// <summary>Applies the groups on <paramref name="obj"/>, for <paramref name="canvas"/>'s layout (null: the object is a canvas's own).</summary>
    private void ApplyGroups(Canvas? canvas, SceneObject obj, ref float alpha, ref bool interactable, ref bool blocks)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas) { canvas = null; break; }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UIGroup g || !g.IsActiveAndEnabled) continue;
            g.KeepApplied();
            g.AlphaAbove = alpha;
            g.LaidCanvas = canvas;
            _laidGroups.Add(g);
            alpha *= Math.Clamp(g.Alpha, 0f, 1f);
            interactable &= g.Interactable;
            blocks &= g.BlocksTouches;
        }
    }

    /// <summary>
    /// Lays out one object's rectangles and its subtree; true when a control that may be kept apart from the others is
    /// among them: a button or touch control on a canvas that keeps controls apart, not inside a panel
    /// (<paramref name="inPanel"/>: something between the canvas and this object draws). Those controls, what holds
    /// them and what is inside them are near a control: when one of them moves, the whole layout is done again.
    /// </summary>
    private bool LayoutNode(Canvas canvas, SceneObject obj, ScreenRect parent, float scale, float alpha, bool interactable, bool blocks, bool nearControl, bool inPanel)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return false;
        var comps = obj.Components;
        ApplyGroups(canvas, obj, ref alpha, ref interactable, ref blocks);
        bool apart = canvas.KeepControlsApart;
        bool here = apart && !inPanel && HasControl(obj);
        nearControl |= here;
        var node = parent;
        bool first = true;
        int from = _laid.Count;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Canvas) return here; // a nested canvas lays out its own tree
            if (comps[i] is not UIRect r || r.Stage != ComponentStage.Live) continue;
            if (r.IsTouchControl && !ShowTouchControls) continue;
            var rect = r.Place(parent, scale);
            r.PlacesChildren = first;
            if (first) { node = rect; first = false; }
            r.ScreenRect = rect;
            r.Canvas = canvas;
            r.EffectiveAlpha = alpha;
            r.GroupInteractable = interactable;
            r.GroupBlocksTouches = blocks;
            r.ParentRect = parent;
            r.KeepPlacement();
            r.LaidRaycast = r.RaycastTarget;
            r.NearControl = nearControl;
            _laid.Add(r);
            if (r.IsActiveAndEnabled) { r.LayoutStamp = _stamp; canvas.DrawList.Add(r); }
        }
        int to = _laid.Count;
        bool below = false;
        var children = obj.Transform.Children;
        bool childrenInPanel = inPanel || (apart && Draws(obj));
        for (int c = 0; c < children.Count; c++) below |= LayoutNode(canvas, children[c].SceneObject, node, scale, alpha, interactable, blocks, nearControl, childrenInPanel);
        if (below) for (int i = from; i < to; i++) _laid.Items[i].NearControl = true;
        return here || below;
    }

    // ---- pointer ---------------------------------------------------------------------------------------------

    /// <summary>
    /// The topmost element the pointer would hit at <paramref name="point"/> (render pixels), by the last layout. Nothing
    /// under a modal canvas that shows something (<see cref="Canvas.Modal"/>) can be hit.
    /// </summary>
    public UIRect? HitTest(Vector2 point) => HitTest(point, out _);

    private UIRect? HitTest(Vector2 point, out bool blockedByModal)
    {
        blockedByModal = false;
        for (int c = _canvases.Count - 1; c >= 0; c--)
        {
            var list = _canvases[c].DrawList;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var r = list[i];
                if (r.RaycastTarget && r.GroupBlocksTouches && r.GroupInteractable && r.EffectiveAlpha > 0f && r.ScreenRect.Contains(point)) return r;
            }
            if (_canvases[c].TakesPointer) { blockedByModal = true; return null; }
        }
        return null;
    }

    /// <summary>The topmost modal canvas that shows something now (an overlay that takes the pointer), or null.</summary>
    public Canvas? ModalCanvas
    {
        get
        {
            for (int c = _canvases.Count - 1; c >= 0; c--)
                if (_canvases[c].TakesPointer) return _canvases[c];
            return null;
        }
    }

    /// <summary>Whether <paramref name="point"/> is over a control by the last layout (for input sources deciding whether a drag turns the camera).</summary>
    public bool IsOverControl(Vector2 point)
    {
        var hit = HitTest(point, out var blocked);
        return blocked || (hit is not null && (HandlerFor(hit) ?? hit).IsControl);
    }

    private UIRect? HandlerFor(UIRect hit)
    {
        if (hit.HandlesPointer) return hit;
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UIRect r && r.HandlesPointer && r.LayoutStamp == _stamp) return r;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas) return null;
        }
        return null;
    }

    private void HandlePointer(InputSystem input)
    {
        var p = input.PointerPosition;
        bool present = input.PointerPresent;
        if (_hitAt != _hitGeneration || p != _hitPoint || present != _hitPresent)
        {
            _hitBlocked = false;
            _hit = present ? HitTest(p, out _hitBlocked) : null;
            _hitHandler = _hit is null ? null : HandlerFor(_hit);
            _hitAt = _hitGeneration; _hitPoint = p; _hitPresent = present;
        }
        bool blocked = _hitBlocked;
        var hit = _hit;
        var handler = _hitHandler;
        Hovered = hit;

        if (_pressed is not null && (_pressed.LayoutStamp != _stamp || !_pressed.AcceptsPointer))
        {
            _pressed.PointerCancel();
            _pressed = null;
        }

        var button = handler as Button;
        if (button is not null && _pressed is not null && _pressed != button) button = null;
        if (_hoveredButton != button)
        {
            if (_hoveredButton is not null) _hoveredButton.IsHovered = false;
            _hoveredButton = button;
        }
        if (button is not null) button.IsHovered = true;

        if (input.PointerPressed)
        {
            if (handler is not null && handler.AcceptsPointer)
            {
                _pressed = handler;
                handler.PointerDown(p);
            }
        }
        else if (input.PointerHeld) _pressed?.PointerDrag(p);
        // A press and release between two frames (a quick click) is a press and a release in this one frame.
        if (input.PointerReleased && _pressed is not null)
        {
            var target = _pressed;
            _pressed = null;
            target.PointerUp(p, handler == target); // may fire a click: last, so game code sees a settled state
        }

        IsPointerOverUI = blocked || (hit is not null && (handler ?? hit).IsControl) || (_pressed is not null && _pressed.IsControl);
    }
}
