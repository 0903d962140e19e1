// Turns keyboard and gamepad state into named axes and buttons by the bindings.

namespace Tillwick.Engine.Input;

/// <summary>
/// An input source over a device back end: bound keys add −1 or +1 to their axes and hold their buttons; the gamepad's
/// bound sticks (with the dead zone) add to their axes, and bound buttons hold theirs. A stick bound to a pointer axis
/// ("Mouse X", "Mouse Y") turns the camera at <see cref="InputBindings.PadTurnSpeed"/> units per second, and so do keys
/// bound to one (turning the camera from the keyboard).
/// A button held over several frames reads as pressed once (so "Run", which the game toggles on each press, toggles
/// once per key press).
/// </summary>
public sealed class BindingInput : IInputSource
{
    private readonly IInputDevices _devices;
    private (string Name, Key[] Negative, Key[] Positive, bool Pointer)[] _keyAxes = [];
    private (string Name, Key[] Keys)[] _keyButtons = [];
    private (string Name, PadAxis Axis, bool Pointer)[] _padAxes = [];
    private (string Name, PadButton[] Buttons)[] _padButtons = [];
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
            _keyAxes = value.KeyAxes.Select(kv => (kv.Key, kv.Value.Negative, kv.Value.Positive, Array.IndexOf(InputSystem.DeltaAxes, kv.Key) >= 0)).ToArray();
            _keyButtons = value.KeyButtons.Select(kv => (kv.Key, kv.Value)).ToArray();
            _padAxes = value.PadAxes.Select(kv => (kv.Key, kv.Value, Array.IndexOf(InputSystem.DeltaAxes, kv.Key) >= 0)).ToArray();
            _padButtons = value.PadButtons.Select(kv => (kv.Key, kv.Value)).ToArray();
            _deadZone = value.PadDeadZone;
            _turnSpeed = value.PadTurnSpeed;
        }
    }

    public void Poll(InputFrame frame)
    {
        foreach (var (name, negative, positive, pointer) in _keyAxes)
        {
            float v = (AnyDown(positive) ? 1f : 0f) - (AnyDown(negative) ? 1f : 0f);
            if (v != 0) frame.AddAxis(name, pointer ? v * _turnSpeed * GameTime.UnscaledDeltaTime : v);
        }
        foreach (var (name, keys) in _keyButtons)
            if (AnyDown(keys)) frame.Hold(name);

        if (!_devices.GamepadAvailable) return;
        foreach (var (name, axis, pointer) in _padAxes)
        {
            float v = ApplyDeadZone(_devices.PadAxisValue(axis));
            if (v == 0) continue;
            frame.AddAxis(name, pointer ? v * _turnSpeed * GameTime.UnscaledDeltaTime : v);
        }
        foreach (var (name, buttons) in _padButtons)
            foreach (var b in buttons)
                if (_devices.IsPadButtonDown(b)) { frame.Hold(name); break; }
    }

    private float ApplyDeadZone(float v)
    {
        float a = MathF.Abs(v);
        if (a <= _deadZone) return 0f;
        return MathF.Sign(v) * MathF.Min(1f, (a - _deadZone) / (1f - _deadZone));
    }

    private bool AnyDown(Key[] keys)
    {
        foreach (var k in keys) if (_devices.IsKeyDown(k)) return true;
        return false;
    }
}
