// Keyboard and gamepad use of the UI: one focused control per screen, arrows to move it, Submit to press it, Back
// for the screen's cancel button, and shortcut keys for buttons that carry one.
using System.Numerics;
using Tillwick.Engine.Input;

namespace Tillwick.Engine.UI;

public sealed partial class UISystem
{
    public const string NavigateUp = "NavigateUp";
    public const string NavigateDown = "NavigateDown";
    public const string NavigateLeft = "NavigateLeft";
    public const string NavigateRight = "NavigateRight";
    public const string Submit = "Submit";
    public const string Back = "Back";

    private readonly List<UIRect> _candidates = new(64);
    // The buttons and sliders of the canvases' drawing lists, bottom canvas first, in drawing order.
    private readonly List<UIRect> _controls = new(64);
    private readonly List<UIRect> _focusHistory = new(HistoryLimit);
    private UIRect? _focused;
    private const int HistoryLimit = 8;

    /// <summary>While set, keys and gamepad buttons do nothing in the UI (a screen is waiting for a key to bind).</summary>
    public bool KeysSuspended { get; set; }

    /// <summary>The control holding the keyboard and gamepad focus, or null when the screen has none.</summary>
    public UIRect? Focused => _focused;

    /// <summary>
    /// Whether <paramref name="e"/> can be reached by the pointer now: laid out this frame, switched on, usable, not faded
    /// out, and the topmost hit at its centre is itself or something inside it (an overlay above it covers it).
    /// </summary>
    public bool IsReachable(UIRect e)
    {
        if (!CouldBeReached(e)) return false;
        return HitsAtCentre(e);
    }

    private bool CouldBeReached(UIRect e) =>
        e.LayoutStamp == _stamp && e.IsActiveAndEnabled && e.AcceptsPointer && e.EffectiveAlpha > 0f && e.GroupBlocksTouches;

    private bool HitsAtCentre(UIRect e)
    {
        var hit = HitTest(e.ScreenRect.Center);
        return hit is not null && (ReferenceEquals(hit, e) || hit.Transform.IsChildOf(e.Transform));
    }

    /// <summary><see cref="IsReachable"/> during the UI's own frame, where what is hit at a centre is kept until a rectangle moves or the pointer reaches an element.</summary>
    private bool Reachable(UIRect e)
    {
        if (!CouldBeReached(e)) return false;
        if (e.HitGeneration != _hitGeneration)
        {
            e.HitGeneration = _hitGeneration;
            e.HitAtCentre = HitsAtCentre(e);
        }
        return e.HitAtCentre;
    }

    /// <summary>Gives the focus to <paramref name="e"/> (null clears it); the control that had it is the one it goes back to when <paramref name="e"/>'s screen closes.</summary>
    public void SetFocus(UIRect? e)
    {
        if (_focused is { } old && !ReferenceEquals(old, e)) Remember(old);
        Focus(e);
    }

    private void Remember(UIRect lost)
    {
        if (lost.IsDestroyed) return;
        ListSearch.RemoveSame(_focusHistory, lost);
        if (_focusHistory.Count == HistoryLimit) _focusHistory.RemoveAt(0);
        _focusHistory.Add(lost);
    }

    private void Focus(UIRect? e)
    {
        if (ReferenceEquals(e, _focused)) return;
        SetFocusedFlag(_focused, false);
        _focused = e;
        SetFocusedFlag(e, true);
    }

    private static void SetFocusedFlag(UIRect? e, bool on)
    {
        if (e is Button b) b.IsFocused = on;
        else if (e is Slider s) s.IsFocused = on;
    }

    private void ResetFocus()
    {
        Focus(null);
        _focusHistory.Clear();
        _candidates.Clear();
    }

    /// <summary>
    /// Runs after the pointer each frame. At most one button is pressed by keys in a frame (what it changes is laid out
    /// the next frame): first Back presses the topmost reachable cancel button, then each shortcut presses the topmost
    /// reachable button that carries it, then Submit presses the focused control. The focus moves with the arrows, goes
    /// to a control the pointer presses, and when the focused control is hidden or covered it goes back to the one
    /// focused before (when reachable again), else to the screen's <see cref="Button.FocusFirst"/> button, else its first.
    /// </summary>
    private void Navigate(InputSystem input)
    {
        // A press on a control gives it the focus (hovering does not: a resting pointer would steal it from the keys).
        if (input.PointerPressed && _pressed is { } pressed && IsNavigable(pressed) && Reachable(pressed)) Focus(pressed);

        if (_focused is not null && !Reachable(_focused))
        {
            Remember(_focused);
            Focus(null);
        }
        if (_focused is null) ChooseFocus();
        if (KeysSuspended) return;

        if (input.WasPressed(Back) && FindTopmost(input, cancel: true) is { } cancel) { cancel.Click(); return; }
        if (PressShortcuts(input)) return;
        if (_focused is null) return;
        if (input.WasPressed(Submit))
        {
            if (_focused is Button b) b.Click();
            return;
        }
        if (_focused is Slider slider)
        {
            if (input.WasPressed(NavigateLeft)) { slider.Nudge(-1); return; }
            if (input.WasPressed(NavigateRight)) { slider.Nudge(1); return; }
        }
        Vector2 dir = input.WasPressed(NavigateUp) ? new(0, -1) : input.WasPressed(NavigateDown) ? new(0, 1) :
                      input.WasPressed(NavigateLeft) ? new(-1, 0) : input.WasPressed(NavigateRight) ? new(1, 0) : default;
        if (dir != default) MoveFocus(dir);
    }

    private static bool IsNavigable(UIRect e) => e switch
    {
        Button b => b.Navigable,
        Slider s => s.Navigable && s.Interactable,
        _ => false,
    };

    private void CollectControls()
    {
        _controls.Clear();
        for (int c = 0; c < _canvases.Count; c++)
        {
            var list = _canvases[c].DrawList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Button or Slider) _controls.Add(list[i]);
        }
    }

    private void CollectCandidates()
    {
        _candidates.Clear();
        for (int i = 0; i < _controls.Count; i++)
            if (IsNavigable(_controls[i]) && Reachable(_controls[i])) _candidates.Add(_controls[i]);
    }

    private void ChooseFocus()
    {
        for (int i = _focusHistory.Count - 1; i >= 0; i--)
        {
            var e = _focusHistory[i];
            if (e.IsDestroyed) { _focusHistory.RemoveAt(i); continue; }
            if (Reachable(e) && IsNavigable(e)) { _focusHistory.RemoveAt(i); Focus(e); return; }
        }
        CollectCandidates();
        if (_candidates.Count == 0) return;
        for (int i = 0; i < _candidates.Count; i++)
            if (_candidates[i] is Button { FocusFirst: true }) { Focus(_candidates[i]); return; }
        Focus(_candidates[0]);
    }

    /// <summary>Moves the focus to the nearest candidate whose centre lies in <paramref name="dir"/>, favouring ones in line.</summary>
    private void MoveFocus(Vector2 dir)
    {
        CollectCandidates();
        var from = _focused!.ScreenRect.Center;
        UIRect? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var e = _candidates[i];
            if (ReferenceEquals(e, _focused)) continue;
            var d = e.ScreenRect.Center - from;
            float along = d.X * dir.X + d.Y * dir.Y;
            if (along <= 0.5f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = e; }
        }
        if (best is not null) Focus(best);
    }

    /// <summary>The topmost reachable button that is a cancel button, or that carries a shortcut pressed this frame.</summary>
    private Button? FindTopmost(InputSystem input, bool cancel)
    {
        for (int i = _controls.Count - 1; i >= 0; i--)
        {
            if (_controls[i] is not Button b) continue;
            bool wanted = cancel ? b.Cancel : b.Shortcut.Length > 0 && input.WasPressed(b.Shortcut);
            if (wanted && Reachable(b)) return b;
        }
        return null;
    }

    private bool PressShortcuts(InputSystem input)
    {
        if (!input.AnyButtonPressed) return false;
        var b = FindTopmost(input, cancel: false);
        b?.Click();
        return b is not null;
    }
}
