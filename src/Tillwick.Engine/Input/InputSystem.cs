// Named axes and buttons, fed once a frame by input sources (keyboard, mouse, gamepad, on-screen controls, scripts).
using System.Numerics;

namespace Tillwick.Engine.Input;

/// <summary>What input sources write into each frame.</summary>
public interface IInputSource
{
    /// <summary>Called once at the start of every frame; add this frame's axis values and held buttons.</summary>
    void Poll(InputFrame frame);
}

/// <summary>One frame's input, as sources report it. Axis values from several sources add up and are clamped to −1..1 (pointer-delta axes are not clamped).</summary>
public sealed class InputFrame
{
    // Room for every axis and button the game names from the start, so that a button pressed for the first time in
    // play does not grow a set.
    internal readonly Dictionary<string, float> Axes = new(16, StringComparer.Ordinal);
    internal readonly HashSet<string> Held = new(32, StringComparer.Ordinal);
    internal readonly HashSet<string> Taps = new(32, StringComparer.Ordinal);

    public void AddAxis(string name, float value)
    {
        ref var v = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(Axes, name, out _);
        v += value;
    }

    /// <summary>The button is held this frame.</summary>
    public void Hold(string button) => Held.Add(button);

    /// <summary>The first key that went down since the last poll (for rebinding), whatever it is bound to.</summary>
    public Key? KeyPressed;

    /// <summary>The button was pressed and released within this frame (a click): it reads as pressed this frame.</summary>
    public void Tap(string button) => Taps.Add(button);

    /// <summary>The pointer (mouse or first touch), in render pixels from the top left.</summary>
    public Vector2 PointerPosition;
    public bool PointerHeld;
    /// <summary>The pointer was pressed and released again since the last poll (a click shorter than a frame): it reads as pressed and released in this frame.</summary>
    public bool PointerTapped;
    public bool PointerPresent;
    /// <summary>A source that drives the pointer itself (the automatic player) has set it: device sources leave it alone.</summary>
    public bool PointerClaimed;

    internal void Clear() { Axes.Clear(); Held.Clear(); Taps.Clear(); PointerHeld = false; PointerTapped = false; KeyPressed = null; PointerPresent = false; PointerClaimed = false; }
}

/// <summary>Polls the sources and keeps this frame's and last frame's state.</summary>
public sealed class InputSystem : EngineSystem
{
    private readonly List<IInputSource> _sources = new(16);
    private InputFrame _now = new();
    private InputFrame _before = new();
    private readonly HashSet<string> _pressed = new(32, StringComparer.Ordinal);
    private readonly HashSet<string> _released = new(32, StringComparer.Ordinal);
    private bool _pointerWasHeld;

    /// <summary>Axes whose values are pointer movement (not clamped, scaled by sensitivity).</summary>
    public static readonly string[] DeltaAxes = ["Mouse X", "Mouse Y"];

    public override FrameStage Stage => FrameStage.Input;

    public void AddSource(IInputSource source) { if (!ListSearch.ContainsSame(_sources, source)) _sources.Add(source); }
    public void RemoveSource(IInputSource source) => ListSearch.RemoveSame(_sources, source);
    public IReadOnlyList<IInputSource> Sources => _sources;
    /// <summary>Sees (recording) or rewrites (replay) each frame's input after every source has written it.</summary>
    public Action<InputFrame>? Tape { get; set; }

    public override void Run()
    {
        (_before, _now) = (_now, _before);
        _pointerWasHeld = _before.PointerHeld;
        _now.Clear();
        _now.PointerPosition = _before.PointerPosition;
        foreach (var s in _sources) s.Poll(_now);
        Tape?.Invoke(_now);
        _pressed.Clear();
        _released.Clear();
        foreach (var b in _now.Held) if (!_before.Held.Contains(b)) _pressed.Add(b);
        foreach (var b in _now.Taps) if (!_before.Held.Contains(b)) _pressed.Add(b);
        foreach (var b in _before.Held) if (!_now.Held.Contains(b)) _released.Add(b);
        foreach (var b in _now.Taps) if (!_now.Held.Contains(b)) _released.Add(b);
    }

    public float Axis(string name)
    {
        if (!_now.Axes.TryGetValue(name, out var v)) return 0f;
        if (Array.IndexOf(DeltaAxes, name) >= 0) return v;
        return v < -1f ? -1f : v > 1f ? 1f : v;
    }

    /// <summary>The first key that went down this frame, or null.</summary>
    public Key? KeyPressed => _now.KeyPressed;

    public bool IsHeld(string button) => _now.Held.Contains(button) || _now.Taps.Contains(button);
    public bool WasPressed(string button) => _pressed.Contains(button);
    public bool WasReleased(string button) => _released.Contains(button);
    /// <summary>Whether any button went down this frame.</summary>
    public bool AnyButtonPressed => _pressed.Count > 0;

    public Vector2 PointerPosition => _now.PointerPosition;
    public bool PointerPresent => _now.PointerPresent;
    public bool PointerHeld => _now.PointerHeld;
    public bool PointerPressed => (_now.PointerHeld && !_pointerWasHeld) || (_now.PointerTapped && !_pointerWasHeld);
    public bool PointerReleased => !_now.PointerHeld && (_pointerWasHeld || _now.PointerTapped);
}

/// <summary>The input functions the game reads.</summary>
public static class Controls
{
    // The input system of the current runtime, looked up once per runtime (a reset makes a new one).
    private static Runtime? _sysOf;
    private static InputSystem? _sys;

    private static InputSystem Sys
    {
        get
        {
            var runtime = Runtime.Current;
            if (!ReferenceEquals(runtime, _sysOf) || _sys is null) { _sys = runtime.GetSystem<InputSystem>(); _sysOf = runtime; }
            return _sys;
        }
    }

    /// <summary>Raw axis value −1..1 ("Horizontal", "Vertical"), or pointer movement for "Mouse X"/"Mouse Y".</summary>
    public static float AxisRaw(string name) => Sys.Axis(name);
    /// <summary>Processed axis value: pointer axes scaled by <see cref="PointerSensitivity"/>; others as raw.</summary>
    public static float Axis(string name) => Array.IndexOf(InputSystem.DeltaAxes, name) >= 0 ? Sys.Axis(name) * PointerSensitivity : Sys.Axis(name);
    public static bool IsHeld(string button) => Sys.IsHeld(button);
    public static bool WasPressed(string button) => Sys.WasPressed(button);
    public static bool WasReleased(string button) => Sys.WasReleased(button);
    public static float PointerSensitivity { get; set; } = 1f;

    /// <summary>
    /// The text that names the binding of an input button for the player ("E", "P"), shown on buttons with a shortcut;
    /// set by the host that owns the bindings. Return the same string instance while the binding is unchanged.
    /// </summary>
    public static Func<string, string?>? ShortcutLabel { get; set; }
}

/// <summary>Input set by code: tests, the command line's automatic player.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Dictionary<string, float> _axes = new(16, StringComparer.Ordinal);
    private readonly HashSet<string> _held = new(16, StringComparer.Ordinal);
    private readonly HashSet<string> _taps = new(16, StringComparer.Ordinal);

    public Vector2? Pointer { get; set; }
    public bool PointerHeld { get; set; }
    private bool _pointerTap;
    /// <summary>Presses and releases the pointer between this poll and the next (a click shorter than a frame).</summary>
    public void TapPointer() => _pointerTap = true;
    /// <summary>While set, the scripted pointer replaces the real mouse's instead of mixing with it.</summary>
    public bool ClaimsPointer { get; set; }

    public void SetAxis(string name, float value) => _axes[name] = value;
    public void ClearAxes() => _axes.Clear();
    public void Hold(string button) => _held.Add(button);
    public void Release(string button) => _held.Remove(button);
    /// <summary>Presses the button for exactly the next frame.</summary>
    public void Tap(string button) => _taps.Add(button);

    private Key? _key;
    /// <summary>Reports <paramref name="key"/> as the key pressed in the next frame (bound buttons are not touched: tap those too).</summary>
    public void PressKey(Key key) => _key = key;

    public void Poll(InputFrame frame)
    {
        foreach (var kv in _axes) frame.AddAxis(kv.Key, kv.Value);
        foreach (var b in _held) frame.Hold(b);
        foreach (var b in _taps) frame.Tap(b);
        _taps.Clear();
        if (_key is not null) { frame.KeyPressed ??= _key; _key = null; }
        if (Pointer is { } p)
        {
            if (ClaimsPointer) { frame.PointerClaimed = true; frame.PointerHeld = PointerHeld; }
            else frame.PointerHeld |= PointerHeld;
            frame.PointerPosition = p;
            frame.PointerPresent = true;
            frame.PointerTapped |= _pointerTap;
        }
        _pointerTap = false;
    }
}
