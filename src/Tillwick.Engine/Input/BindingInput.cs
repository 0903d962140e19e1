// Turns keyboard and gamepad state into named axes and buttons by the bindings.

namespace Tillwick.Engine.Input;

/// <summary>
/// An input source over a device back end: bound keys add −1 or +1 to their axes and hold their buttons; the gamepad's
/// bound sticks (with the dead zone) add to their axes, and bound buttons hold theirs. A stick bound to a pointer axis
/// ("Mouse X", "Mouse Y") turns the camera at <see cref="InputBindings.PadTurnSpeed"/> units per second, and so do keys
/// bound to one (turning the camera from the keyboard).
/// A button held over several frames reads as pressed once (so "Run", which the game toggles on each press, toggles
/// once per key press). Each key or gamepad button that any binding names is read from the device once a frame,
/// however many bindings share it.
/// </summary>
public sealed class BindingInput : IInputSource
{
    private readonly IInputDevices _devices;
    // Bindings refer to keys and pad buttons by their place in _keys and _pads, read once a frame into _keyDown and _padDown.
    private (string Name, int[] Negative, int[] Positive, bool Pointer)[] _keyAxes = [];
    private (string Name, int[] Keys)[] _keyButtons = [];
    private (string Name, PadAxis Axis, bool Pointer)[] _padAxes = [];
    private (string Name, int[] Buttons)[] _padButtons = [];
    private Key[] _keys = [];
    private PadButton[] _pads = [];
    private bool[] _keyDown = [], _padDown = [];
    private float _deadZone, _turnSpeed;

    public BindingInput(IInputDevices devices, InputBindings bindings)
    {
        _devices = devices;
        Bindings = bindings;
    }

    public InputBindings Bindings
    {
        get;
        set
        {
            field = value;
            var keys = new List<Key>();
            var pads = new List<PadButton>();
            _keyAxes = value.KeyAxes.Select(kv => (kv.Key, Places(kv.Value.Negative, keys), Places(kv.Value.Positive, keys), Array.IndexOf(InputSystem.DeltaAxes, kv.Key) >= 0)).ToArray();
            _keyButtons = value.KeyButtons.Select(kv => (kv.Key, Places(kv.Value, keys))).ToArray();
            _padAxes = value.PadAxes.Select(kv => (kv.Key, kv.Value, Array.IndexOf(InputSystem.DeltaAxes, kv.Key) >= 0)).ToArray();
            _padButtons = value.PadButtons.Select(kv => (kv.Key, Places(kv.Value, pads))).ToArray();
            _keys = [.. keys];
            _pads = [.. pads];
            _keyDown = new bool[_keys.Length];
            _padDown = new bool[_pads.Length];
            _deadZone = value.PadDeadZone;
            _turnSpeed = value.PadTurnSpeed;
        }
    }

    /// <summary>The places of <paramref name="items"/> in <paramref name="all"/>, adding the ones not there yet.</summary>
    private static int[] Places<T>(T[] items, List<T> all) where T : struct, Enum
    {
        var places = new int[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            int at = all.IndexOf(items[i]);
            if (at < 0) { at = all.Count; all.Add(items[i]); }
            places[i] = at;
        }
        return places;
    }

    public void Poll(InputFrame frame)
    {
        for (int i = 0; i < _keys.Length; i++) _keyDown[i] = _devices.IsKeyDown(_keys[i]);
        foreach (var (name, negative, positive, pointer) in _keyAxes)
        {
            float v = (AnyDown(positive, _keyDown) ? 1f : 0f) - (AnyDown(negative, _keyDown) ? 1f : 0f);
            if (v != 0) frame.AddAxis(name, pointer ? v * _turnSpeed * GameTime.UnscaledDeltaTime : v);
        }
        foreach (var (name, keys) in _keyButtons)
            if (AnyDown(keys, _keyDown)) frame.Hold(name);

        if (!_devices.GamepadAvailable) return;
        foreach (var (name, axis, pointer) in _padAxes)
        {
            float v = ApplyDeadZone(_devices.PadAxisValue(axis));
            if (v == 0) continue;
            frame.AddAxis(name, pointer ? v * _turnSpeed * GameTime.UnscaledDeltaTime : v);
        }
        for (int i = 0; i < _pads.Length; i++) _padDown[i] = _devices.IsPadButtonDown(_pads[i]);
        foreach (var (name, buttons) in _padButtons)
            if (AnyDown(buttons, _padDown)) frame.Hold(name);
    }

    private float ApplyDeadZone(float v)
    {
        float a = MathF.Abs(v);
        if (a <= _deadZone) return 0f;
        return MathF.Sign(v) * MathF.Min(1f, (a - _deadZone) / (1f - _deadZone));
    }

    private static bool AnyDown(int[] places, bool[] down)
    {
        foreach (var i in places) if (down[i]) return true;
        return false;
    }
}
