// The key bindings in use, the player's changes to them, and the data folder's input.yaml that keeps those changes.
using System.Text;
using Tillwick.Engine.Content;
using Tillwick.Engine.Diagnostics;

namespace Tillwick.Engine.Input;

/// <summary>One key slot the player can rebind: a button's first key, or one direction of an axis.</summary>
public readonly record struct BindingSlot(string Name, int Direction = 0)
{
    /// <summary>A button ("Jump"); <see cref="Direction"/> is 0.</summary>
    public static BindingSlot Button(string name) => new(name);
    /// <summary>One side of an axis ("Vertical", +1 for up).</summary>
    public static BindingSlot Axis(string name, int direction) => new(name, Math.Sign(direction) == 0 ? 1 : Math.Sign(direction));
    public bool IsAxis => Direction != 0;
}

/// <summary>
/// Holds the bindings in use (the shipped ones with the player's input.yaml over them). <see cref="Rebind"/> makes a key
/// the first key of a slot and writes input.yaml atomically with every entry that differs from the shipped bindings;
/// <see cref="ResetToShipped"/> removes the player's file. <see cref="Changed"/> tells the input back end to use the
/// new bindings at once.
/// </summary>
public static class PlayerBindings
{
    private static InputBindings? _current;

    public static InputBindings Current => _current ??= InputBindings.Load();

    public static event Action<InputBindings>? Changed;

    /// <summary>Makes <paramref name="bindings"/> the ones in use (the host does this when it loads them).</summary>
    public static void Use(InputBindings bindings) => _current = bindings;

    /// <summary>Forgets the bindings and listeners (tests, a new data folder).</summary>
    public static void Reset() { _current = null; Changed = null; }

    /// <summary>The keys of a slot, first key first.</summary>
    public static Key[] KeysOf(InputBindings b, BindingSlot slot)
    {
        if (!slot.IsAxis) return b.KeyButtons.TryGetValue(slot.Name, out var keys) ? keys : [];
        if (!b.KeyAxes.TryGetValue(slot.Name, out var axis)) return [];
        return slot.Direction > 0 ? axis.Positive : axis.Negative;
    }

    /// <summary>
    /// Makes <paramref name="key"/> the first key of <paramref name="slot"/> (the slot's other keys stay, without a second
    /// copy of it), saves and applies. Returns the other slots of <paramref name="among"/> that use the key too.
    /// </summary>
    public static List<BindingSlot> Rebind(BindingSlot slot, Key key, IReadOnlyList<BindingSlot> among)
    {
        var b = Current;
        var keys = KeysOf(b, slot);
        var updated = new List<Key> { key };
        for (int i = 1; i < keys.Length; i++) if (keys[i] != key) updated.Add(keys[i]);
        if (slot.IsAxis)
        {
            b.KeyAxes.TryGetValue(slot.Name, out var axis);
            axis ??= new InputBindings.KeyAxis([], []);
            b.KeyAxes[slot.Name] = slot.Direction > 0 ? axis with { Positive = [.. updated] } : axis with { Negative = [.. updated] };
        }
        else b.KeyButtons[slot.Name] = [.. updated];
        Save();
        Changed?.Invoke(b);
        return Conflicts(slot, among);
    }

    /// <summary>The slots of <paramref name="among"/> other than <paramref name="slot"/> that use the slot's first key.</summary>
    public static List<BindingSlot> Conflicts(BindingSlot slot, IReadOnlyList<BindingSlot> among)
    {
        var result = new List<BindingSlot>();
        var keys = KeysOf(Current, slot);
        if (keys.Length == 0) return result;
        foreach (var other in among)
            if (other != slot && Array.IndexOf(KeysOf(Current, other), keys[0]) >= 0) result.Add(other);
        return result;
    }

    /// <summary>Back to the shipped bindings: the player's input.yaml is removed.</summary>
    public static void ResetToShipped()
    {
        try
        {
            var path = Storage.DataFolder.Combine(InputBindings.PlayerFileName);
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Key bindings could not be reset on disk: {e.Message}");
        }
        _current = InputBindings.Load();
        Changed?.Invoke(_current);
    }

    /// <summary>The player's file: every axis and button whose keys or gamepad controls differ from the shipped bindings, and changed settings.</summary>
    public static string ToPlayerYaml(InputBindings current, InputBindings shipped)
    {
        var sb = new StringBuilder("# Your key bindings; the game writes this file when you change them in Settings.\n");
        var keyAxes = current.KeyAxes.Where(kv => !shipped.KeyAxes.TryGetValue(kv.Key, out var s) || !s.Negative.SequenceEqual(kv.Value.Negative) || !s.Positive.SequenceEqual(kv.Value.Positive)).ToList();
        var keyButtons = current.KeyButtons.Where(kv => !shipped.KeyButtons.TryGetValue(kv.Key, out var s) || !s.SequenceEqual(kv.Value)).ToList();
        var padAxes = current.PadAxes.Where(kv => !shipped.PadAxes.TryGetValue(kv.Key, out var s) || s != kv.Value).ToList();
        var padButtons = current.PadButtons.Where(kv => !shipped.PadButtons.TryGetValue(kv.Key, out var s) || !s.SequenceEqual(kv.Value)).ToList();
        static string List<T>(IEnumerable<T> items) => "[" + string.Join(", ", items) + "]";
        static string Name(string n) => n.Contains(' ') ? $"\"{n}\"" : n;
        if (keyAxes.Count + keyButtons.Count > 0)
        {
            sb.Append("keyboard:\n");
            if (keyAxes.Count > 0)
            {
                sb.Append("  axes:\n");
                foreach (var (n, a) in keyAxes) sb.Append($"    {Name(n)}: {{ negative: {List(a.Negative)}, positive: {List(a.Positive)} }}\n");
            }
            if (keyButtons.Count > 0)
            {
                sb.Append("  buttons:\n");
                foreach (var (n, k) in keyButtons) sb.Append($"    {Name(n)}: {List(k)}\n");
            }
        }
        bool padSettings = current.PadDeadZone != shipped.PadDeadZone || current.PadTurnSpeed != shipped.PadTurnSpeed;
        if (padAxes.Count + padButtons.Count > 0 || padSettings)
        {
            sb.Append("gamepad:\n");
            if (current.PadDeadZone != shipped.PadDeadZone) sb.Append($"  deadZone: {current.PadDeadZone.ToString(System.Globalization.CultureInfo.InvariantCulture)}\n");
            if (current.PadTurnSpeed != shipped.PadTurnSpeed) sb.Append($"  turnSpeed: {current.PadTurnSpeed.ToString(System.Globalization.CultureInfo.InvariantCulture)}\n");
            if (padAxes.Count > 0) { sb.Append("  axes:\n"); foreach (var (n, a) in padAxes) sb.Append($"    {Name(n)}: {a}\n"); }
            if (padButtons.Count > 0) { sb.Append("  buttons:\n"); foreach (var (n, p) in padButtons) sb.Append($"    {Name(n)}: {List(p)}\n"); }
        }
        if (current.MouseSensitivity != shipped.MouseSensitivity || current.MouseInvertY != shipped.MouseInvertY)
        {
            sb.Append("mouse:\n");
            sb.Append($"  sensitivity: {current.MouseSensitivity.ToString(System.Globalization.CultureInfo.InvariantCulture)}\n");
            sb.Append($"  invertY: {(current.MouseInvertY ? "true" : "false")}\n");
        }
        return sb.ToString();
    }

    private static void Save()
    {
        string yaml;
        try { yaml = ToPlayerYaml(Current, InputBindings.LoadShipped()); }
        catch (ContentException e) { Log.Warning($"Key bindings could not be saved: {e.Errors[0]}"); return; }
        Storage.DataWrites.WriteAllText(Storage.DataFolder.Combine(InputBindings.PlayerFileName), Storage.DataFileKind.Settings, yaml);
    }
}
