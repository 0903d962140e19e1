// Lays out the canvases each frame, hit-tests the pointer, and hands presses, drags and releases to UI elements.
using System.Numerics;
using Tillwick.Engine.Input;

namespace Tillwick.Engine.UI;

/// <summary>
/// The UI kit, run at the interface stage (last in the frame). Each frame it lays out every enabled canvas at the
/// render size (<see cref="SetRenderSize"/>; 1280×720 until a host sets it), then reads the pointer from
/// <see cref="InputSystem"/>: the element under it is the topmost hit target (higher canvas sort order first, then
/// later in drawing order), skipping elements under groups that do not block touches, are not interactable or are
/// faded out completely (alpha 0).
/// A press goes to that element, or to its nearest ancestor that takes presses (a button, slider or touch control);
/// that element then gets the drags and the release, wherever the pointer goes. A button fires its click when the
/// release is over it. Headless runs work the same: feed the pointer through <see cref="ScriptedInput"/>.
/// Nothing here allocates per frame.
/// </summary>
public sealed partial class UISystem : EngineSystem
{
    private readonly List<Canvas> _canvases = new();
    private int _enableCounter;
    private int _stamp;
    private UIRect? _pressed;
    private Button? _hoveredButton;

    public override FrameStage Stage => FrameStage.Interface;

    public int RenderWidth { get; private set; } = 1280;
    public int RenderHeight { get; private set; } = 720;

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
        if (_canvases.Contains(canvas)) return;
        canvas.EnableOrder = ++_enableCounter;
        _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas)
    {
        _canvases.Remove(canvas);
        canvas.DrawList.Clear();
    }

    public override void Run()
    {
        Layout();
        var input = Runtime.Current.GetSystem<InputSystem>();
        HandlePointer(input);
        Navigate(input);
    }

    public override void Shutdown() { _canvases.Clear(); _pressed = null; _hoveredButton = null; ResetFocus(); }

    // ---- layout ----------------------------------------------------------------------------------------------

    /// <summary>Lays out every canvas at the current render size.</summary>
    public void Layout() => Layout(RenderWidth, RenderHeight);

    /// <summary>Lays out every canvas for a render area of <paramref name="width"/>×<paramref name="height"/> pixels (and keeps that size).</summary>
    public void Layout(int width, int height)
    {
        SetRenderSize(width, height);
        _stamp++;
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
            float alpha = 1f; bool interactable = true, blocks = true;
            ApplyGroups(canvas.SceneObject, ref alpha, ref interactable, ref blocks);
            var children = canvas.Transform.Children;
            for (int c = 0; c < children.Count; c++) LayoutNode(canvas, children[c].SceneObject, full, scale, alpha, interactable, blocks);
            canvas.TakesPointer = canvas.Modal && HasTarget(canvas.DrawList);
        }
        KeepControlsApart();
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

    private static void ApplyGroups(SceneObject obj, ref float alpha, ref bool interactable, ref bool blocks)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UIGroup g || !g.IsActiveAndEnabled) continue;
            alpha *= Math.Clamp(g.Alpha, 0f, 1f);
            interactable &= g.Interactable;
            blocks &= g.BlocksTouches;
        }
    }

    private void LayoutNode(Canvas canvas, SceneObject obj, ScreenRect parent, float scale, float alpha, bool interactable, bool blocks)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var comps = obj.Components;
        ApplyGroups(obj, ref alpha, ref interactable, ref blocks);
        var node = parent;
        bool first = true;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Canvas) return; // a nested canvas lays out its own tree
            if (comps[i] is not UIRect r || r.Stage != ComponentStage.Live) continue;
            if (r.IsTouchControl && !ShowTouchControls) continue;
            var rect = r.Place(parent, scale);
            if (first) { node = rect; first = false; }
            r.ScreenRect = rect;
            r.Canvas = canvas;
            r.EffectiveAlpha = alpha;
            r.GroupInteractable = interactable;
            r.GroupBlocksTouches = blocks;
            r.ParentRect = parent;
            if (r.IsActiveAndEnabled) { r.LayoutStamp = _stamp; canvas.DrawList.Add(r); }
        }
        var children = obj.Transform.Children;
        for (int c = 0; c < children.Count; c++) LayoutNode(canvas, children[c].SceneObject, node, scale, alpha, interactable, blocks);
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
        bool blocked = false;
        var hit = input.PointerPresent ? HitTest(p, out blocked) : null;
        var handler = hit is null ? null : HandlerFor(hit);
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
