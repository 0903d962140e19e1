// Short names of keys and gamepad buttons as the player reads them on buttons and in the settings.
namespace Tillwick.Engine.Input;

public static class KeyNames
{
    /// <summary>"E", "Space", "Esc", "←"...: how a key is written on a button.</summary>
    public static string Of(Key key) => key switch
    {
        Key.Escape => "Esc",
        Key.Enter or Key.KeypadEnter => "Enter",
        Key.Left => "←", Key.Right => "→", Key.Up => "↑", Key.Down => "↓",
        Key.LeftShift or Key.RightShift => "Shift",
        Key.LeftControl or Key.RightControl => "Ctrl",
        Key.LeftAlt or Key.RightAlt => "Alt",
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };

    /// <summary>A gamepad button as written on a button ("A", "Start", "D-pad up").</summary>
    public static string Of(PadButton button) => button switch
    {
        PadButton.LeftBumper => "LB", PadButton.RightBumper => "RB",
        PadButton.LeftTrigger => "LT", PadButton.RightTrigger => "RT",
        PadButton.DPadUp => "D-pad up", PadButton.DPadDown => "D-pad down",
        PadButton.DPadLeft => "D-pad left", PadButton.DPadRight => "D-pad right",
        _ => button.ToString(),
    };

    /// <summary>For each bound input button, the name of its first key (what a button carrying it as a shortcut shows).</summary>
    public static Dictionary<string, string> Labels(InputBindings bindings)
    {
        var labels = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, keys) in bindings.KeyButtons)
            if (keys.Length > 0) labels[name] = Of(keys[0]);
        return labels;
    }
}
