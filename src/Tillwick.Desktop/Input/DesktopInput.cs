// Keyboard, mouse and gamepad through Raylib, as an input source of the engine.
using System.Numerics;
using Raylib_cs;
using Tillwick.Engine;
using Tillwick.Engine.Input;
using Tillwick.Engine.UI;
using RKey = Raylib_cs.KeyboardKey;

namespace Tillwick.Desktop.Input;

/// <summary>
/// Polls Raylib once a frame: keys and gamepad 0 by the bindings (<see cref="InputBindings"/>), the mouse as the
/// pointer (position in render pixels, left button held), and mouse drags as the camera-turn axes "Mouse X"/"Mouse Y":
/// always with the right button, and with the left button when the press did not start on an on-screen control.
/// No gamepad is fine. Call <see cref="Install"/> after the runtime is set up (again after each runtime reset).
/// </summary>
public sealed class DesktopInput : IInputSource, IInputDevices
{
    private readonly BindingInput _bindings;
    private bool _leftTurns;
    private bool _wasLeft, _wasRight;
    private Vector2 _last;
    // Keys pressed since the last poll, from Raylib's queue: a tap shorter than a frame still counts once.
    private readonly HashSet<int> _tapped = new();
    private static DesktopInput? _current;
    // Presses shorter than a frame, which Raylib's button state misses (X11 only; null elsewhere).
    private X11Clicks? _quickClicks;
    private bool _quickClicksTried;

    public DesktopInput(InputBindings bindings)
    {
        _bindings = new BindingInput(this, bindings);
        InvertY = bindings.MouseInvertY;
    }

    /// <summary>Maps a window-coordinate mouse position to render pixels; null scales by render size ÷ window size.</summary>
    public static Func<Vector2, Vector2>? PointerToRender { get; set; }

    public bool InvertY { get; set; }

    /// <summary>
    /// Loads the bindings (content settings, then the player's file; a broken file throws
    /// <see cref="Engine.Content.ContentException"/> naming file and line), applies the mouse sensitivity and adds a
    /// <see cref="DesktopInput"/> to the runtime's <see cref="InputSystem"/>.
    /// </summary>
    public static DesktopInput Install(InputBindings? bindings = null)
    {
        bindings ??= InputBindings.Load();
        PlayerBindings.Use(bindings);
        var input = new DesktopInput(bindings);
        input.UseBindings(bindings);
        PlayerBindings.Changed += input.UseBindings;
        Runtime.Current.GetSystem<InputSystem>().AddSource(input);
        _current = input;
        return input;
    }

    /// <summary>
    /// Whether <paramref name="key"/> was pressed before the last poll (for keys the window handles itself, a frame
    /// late but never missed); without an installed source, whether Raylib saw it pressed this frame.
    /// </summary>
    public static bool WasTapped(RKey key) => _current is { } c ? c._tapped.Contains((int)key) : Raylib.IsKeyPressed(key);

    /// <summary>Reads keys by <paramref name="bindings"/> from now on (a rebinding in the settings applies at once).</summary>
    public void UseBindings(InputBindings bindings)
    {
        _bindings.Bindings = bindings;
        InvertY = bindings.MouseInvertY;
        Controls.PointerSensitivity = bindings.MouseSensitivity;
        var labels = KeyNames.Labels(bindings);
        Controls.ShortcutLabel = name => labels.TryGetValue(name, out var l) ? l : null;
    }

    public void Poll(InputFrame frame)
    {
        _tapped.Clear();
        if (Raylib.IsWindowReady())
            for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            {
                _tapped.Add(k);
                if (frame.KeyPressed is null && Enum.IsDefined((Key)k)) frame.KeyPressed = (Key)k;
            }
        _bindings.Poll(frame);
        PollMouse(frame);
    }

    private void PollMouse(InputFrame frame)
    {
        if (!Raylib.IsWindowReady()) return;
        var ui = Runtime.Current.FindSystem<UISystem>();
        float renderH = ui?.RenderHeight ?? Raylib.GetRenderHeight();
        var p = ToRender(Raylib.GetMousePosition(), ui);
        bool left = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool right = Raylib.IsMouseButtonDown(MouseButton.Right);

        if (frame.PointerClaimed) return;
        frame.PointerPresent = Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen() || left;
        frame.PointerPosition = p;
        frame.PointerHeld |= left;
        if (!_quickClicksTried) { _quickClicksTried = true; _quickClicks = X11Clicks.TryOpen(); Engine.Diagnostics.Log.Debug(_quickClicks is null ? "Quick clicks: not available" : "Quick clicks: XInput 2 raw events"); }
        // A press and release between two polls that Raylib never saw down is a click of its own.
        if (_quickClicks?.TakeTap() == true && !left && !_wasLeft && Raylib.IsCursorOnScreen()) { frame.PointerTapped = true; frame.PointerPresent = true; }

        // The decision is made when the left press begins, from the layout the UI made last frame.
        if (left && !_wasLeft) _leftTurns = ui is null || !ui.IsOverControl(p);
        if (!left) _leftTurns = false;

        bool turning = (right && _wasRight) || (left && _wasLeft && _leftTurns);
        if (turning)
        {
            var d = p - _last;
            if (d != Vector2.Zero)
            {
                frame.AddAxis("Mouse X", PointerAxes.FromPixels(d.X, renderH));
                frame.AddAxis("Mouse Y", PointerAxes.FromPixels(InvertY ? d.Y : -d.Y, renderH));
            }
        }
        _last = p;
        _wasLeft = left;
        _wasRight = right;
    }

    private static Vector2 ToRender(Vector2 window, UISystem? ui)
    {
        if (PointerToRender is { } map) return map(window);
        float sw = Math.Max(1, Raylib.GetScreenWidth()), sh = Math.Max(1, Raylib.GetScreenHeight());
        float rw = ui?.RenderWidth ?? Raylib.GetRenderWidth(), rh = ui?.RenderHeight ?? Raylib.GetRenderHeight();
        return new Vector2(window.X * rw / sw, window.Y * rh / sh);
    }

    // ---- device state for the bindings ----------------------------------------------------------------------

    public bool IsKeyDown(Key key) => Raylib.IsKeyDown((RKey)(int)key) || _tapped.Contains((int)key);

    public bool GamepadAvailable => Raylib.IsGamepadAvailable(0);

    public bool IsPadButtonDown(PadButton button) => Raylib.IsGamepadButtonDown(0, button switch
    {
        PadButton.A => GamepadButton.RightFaceDown,
        PadButton.B => GamepadButton.RightFaceRight,
        PadButton.X => GamepadButton.RightFaceLeft,
        PadButton.Y => GamepadButton.RightFaceUp,
        PadButton.LeftBumper => GamepadButton.LeftTrigger1,
        PadButton.RightBumper => GamepadButton.RightTrigger1,
        PadButton.LeftTrigger => GamepadButton.LeftTrigger2,
        PadButton.RightTrigger => GamepadButton.RightTrigger2,
        PadButton.Select => GamepadButton.MiddleLeft,
        PadButton.Start => GamepadButton.MiddleRight,
        PadButton.LeftStick => GamepadButton.LeftThumb,
        PadButton.RightStick => GamepadButton.RightThumb,
        PadButton.DPadUp => GamepadButton.LeftFaceUp,
        PadButton.DPadDown => GamepadButton.LeftFaceDown,
        PadButton.DPadLeft => GamepadButton.LeftFaceLeft,
        PadButton.DPadRight => GamepadButton.LeftFaceRight,
        _ => GamepadButton.Unknown,
    });

    public float PadAxisValue(PadAxis axis) => axis switch
    {
        PadAxis.LeftX => Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX),
        PadAxis.LeftY => -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY),
        PadAxis.RightX => Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX),
        PadAxis.RightY => -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY),
        // Raylib reports triggers −1 (released) to 1 (pressed).
        PadAxis.LeftTrigger => (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f,
        PadAxis.RightTrigger => (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f,
        _ => 0f,
    };
}
