// Keyboard, gamepad and mouse bindings from content/settings/input.yaml, overridden by the player's input.yaml.
using System.Globalization;
using Tillwick.Engine.Content;
using YamlDotNet.RepresentationModel;

namespace Tillwick.Engine.Input;

/// <summary>
/// Which keys and gamepad controls feed which named axes and buttons, and the pointer settings. File form:
/// <code>
/// keyboard:
///   axes:    { Horizontal: { negative: [A, Left], positive: [D, Right] } }
///   buttons: { Jump: [Space], Run: LeftShift }
/// gamepad:
///   deadZone: 0.2          # stick values below this read 0
///   turnSpeed: 40          # pointer-axis units per second at full deflection, for pointer axes bound to a stick
///   axes:    { Horizontal: LeftX, Mouse X: RightX }
///   buttons: { Jump: A, Pause: Start }
/// mouse:
///   sensitivity: 1         # multiplies the pointer axes ("Mouse X", "Mouse Y") when read processed
///   invertY: false
/// </code>
/// A later file (the player's) replaces the entries it names, one axis or button at a time, and the settings it
/// gives; an empty list removes a binding. Any mistake is a <see cref="ContentException"/> naming the file and line.
/// </summary>
public sealed class InputBindings
{
    public const string ContentFile = "settings/input.yaml";
    public const string PlayerFileName = "input.yaml";

    public sealed record KeyAxis(Key[] Negative, Key[] Positive);

    public Dictionary<string, KeyAxis> KeyAxes { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Key[]> KeyButtons { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, PadAxis> PadAxes { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, PadButton[]> PadButtons { get; } = new(StringComparer.Ordinal);
    public float PadDeadZone { get; set; } = 0.2f;
    public float PadTurnSpeed { get; set; } = 40f;
    public float MouseSensitivity { get; set; } = 1f;
    public bool MouseInvertY { get; set; }

    /// <summary>The bindings of content/settings/input.yaml (built-in defaults when it is missing), then the player's file in the data folder when there is one.</summary>
    public static InputBindings Load()
    {
        var b = LoadShipped();
        // The player's own file is data, not content: a broken one is reported once and the shipped bindings stay.
        var player = Storage.DataFolder.Combine(PlayerFileName);
        if (File.Exists(player))
        {
            try { b.Apply(YamlText.ReadText(player, player), player); }
            catch (ContentException e) { Diagnostics.Log.Warning($"Key bindings in {PlayerFileName} ignored: {e.Errors[0]}"); }
        }
        return b;
    }

    /// <summary>The bindings of content/settings/input.yaml alone (built-in defaults when it is missing).</summary>
    public static InputBindings LoadShipped()
    {
        var b = new InputBindings();
        var content = Path.Combine(ContentPaths.Root, "settings", "input.yaml");
        if (File.Exists(content)) b.Apply(YamlText.ReadText(content, ContentFile), ContentFile);
        else b.ApplyDefaults();
        return b;
    }

    /// <summary>The bindings the game ships with, for when the content file is missing.</summary>
    public void ApplyDefaults()
    {
        KeyAxes["Horizontal"] = new KeyAxis([Key.A, Key.Left], [Key.D, Key.Right]);
        KeyAxes["Vertical"] = new KeyAxis([Key.S, Key.Down], [Key.W, Key.Up]);
        KeyAxes["Mouse X"] = new KeyAxis([Key.Comma], [Key.Period]);
        KeyButtons["Jump"] = [Key.Space];
        KeyButtons["Run"] = [Key.LeftShift];
        KeyButtons["Action"] = [Key.E, Key.Enter];
        KeyButtons["Back"] = [Key.Escape];
        KeyButtons["Pause"] = [Key.P];
        KeyButtons["Brake"] = [Key.Space];
        KeyButtons["Step"] = [Key.F];
        KeyButtons["NavigateUp"] = [Key.Up];
        KeyButtons["NavigateDown"] = [Key.Down];
        KeyButtons["NavigateLeft"] = [Key.Left];
        KeyButtons["NavigateRight"] = [Key.Right];
        KeyButtons["Submit"] = [Key.Enter, Key.KeypadEnter];
        KeyButtons["Next"] = [Key.E, Key.Enter];
        KeyButtons["DebugComplete"] = [Key.F9];
        KeyButtons["DebugFail"] = [Key.F10];
        PadAxes["Horizontal"] = PadAxis.LeftX;
        PadAxes["Vertical"] = PadAxis.LeftY;
        PadAxes["Mouse X"] = PadAxis.RightX;
        PadAxes["Mouse Y"] = PadAxis.RightY;
        PadButtons["Jump"] = [PadButton.A];
        PadButtons["Action"] = [PadButton.X];
        PadButtons["Back"] = [PadButton.B];
        PadButtons["Pause"] = [PadButton.Start];
        PadButtons["Brake"] = [PadButton.RightBumper];
        PadButtons["Step"] = [PadButton.Y];
        PadButtons["NavigateUp"] = [PadButton.DPadUp];
        PadButtons["NavigateDown"] = [PadButton.DPadDown];
        PadButtons["NavigateLeft"] = [PadButton.DPadLeft];
        PadButtons["NavigateRight"] = [PadButton.DPadRight];
        PadButtons["Submit"] = [PadButton.A];
        PadButtons["Next"] = [PadButton.A];
    }

    /// <summary>Reads one bindings file over the current bindings. Throws <see cref="ContentException"/> with every mistake found; nothing is changed then.</summary>
    public void Apply(string yaml, string file)
    {
        if (IsBlank(yaml)) return; // only comments: nothing to change
        var root = YamlText.Parse(yaml, file);
        var errors = new ContentErrors();
        var staged = Clone();
        if (root.IsNull()) return;
        if (root is not YamlMappingNode map) throw new ContentException(file, root.Line(), "the bindings file must be a mapping of keyboard, gamepad, mouse");
        var r = new Reader(file, errors);
        foreach (var (k, v) in map.Children)
        {
            switch (k.Scalar())
            {
                case "keyboard": r.Sections(v, ("axes", n => r.Entries(n, (name, e) => staged.KeyAxes[name] = r.KeyAxis(e))),
                                                  ("buttons", n => r.Entries(n, (name, e) => staged.KeyButtons[name] = r.List<Key>(e))));
                    break;
                case "gamepad": r.Sections(v, ("axes", n => r.Entries(n, (name, e) => staged.PadAxes[name] = r.One<PadAxis>(e))),
                                                 ("buttons", n => r.Entries(n, (name, e) => staged.PadButtons[name] = r.List<PadButton>(e))),
                                                 ("deadZone", n => staged.PadDeadZone = r.Number(n, 0f, 0.95f)),
                                                 ("turnSpeed", n => staged.PadTurnSpeed = r.Number(n, 0f, 10000f)));
                    break;
                case "mouse": r.Sections(v, ("sensitivity", n => staged.MouseSensitivity = r.Number(n, 0f, 100f)),
                                               ("invertY", n => staged.MouseInvertY = r.Bool(n)));
                    break;
                default: errors.Add(file, k.Line(), $"unknown section '{k.Scalar()}' (expected keyboard, gamepad, mouse)"); break;
            }
        }
        errors.ThrowIfAny();
        CopyFrom(staged);
    }

    private static bool IsBlank(string yaml)
    {
        foreach (var line in yaml.AsSpan().EnumerateLines())
        {
            var t = line.Trim();
            if (t.Length > 0 && t[0] != '#' && !t.SequenceEqual("---")) return false;
        }
        return true;
    }

    private InputBindings Clone()
    {
        var c = new InputBindings();
        c.CopyFrom(this);
        return c;
    }

    private void CopyFrom(InputBindings o)
    {
        if (ReferenceEquals(o, this)) return;
        KeyAxes.Clear(); foreach (var kv in o.KeyAxes) KeyAxes[kv.Key] = kv.Value;
        KeyButtons.Clear(); foreach (var kv in o.KeyButtons) KeyButtons[kv.Key] = kv.Value;
        PadAxes.Clear(); foreach (var kv in o.PadAxes) PadAxes[kv.Key] = kv.Value;
        PadButtons.Clear(); foreach (var kv in o.PadButtons) PadButtons[kv.Key] = kv.Value;
        PadDeadZone = o.PadDeadZone; PadTurnSpeed = o.PadTurnSpeed;
        MouseSensitivity = o.MouseSensitivity; MouseInvertY = o.MouseInvertY;
    }

    private sealed class Reader(string file, ContentErrors errors)
    {
        public void Sections(YamlNode node, params (string Key, Action<YamlNode> Read)[] known)
        {
            if (node.IsNull()) return;
            if (node is not YamlMappingNode map) { errors.Add(file, node.Line(), "expected a mapping"); return; }
            foreach (var (k, v) in map.Children)
            {
                var name = k.Scalar();
                var i = Array.FindIndex(known, s => s.Key == name);
                if (i < 0) { errors.Add(file, k.Line(), $"unknown key '{name}' (expected {string.Join(", ", known.Select(s => s.Key))})"); continue; }
                known[i].Read(v);
            }
        }

        public void Entries(YamlNode node, Action<string, YamlNode> read)
        {
            if (node.IsNull()) return;
            if (node is not YamlMappingNode map) { errors.Add(file, node.Line(), "expected a mapping of names to bindings"); return; }
            foreach (var (k, v) in map.Children)
            {
                if (string.IsNullOrEmpty(k.Scalar())) { errors.Add(file, k.Line(), "expected a name"); continue; }
                read(k.Scalar()!, v);
            }
        }

        public KeyAxis KeyAxis(YamlNode node)
        {
            Key[] neg = [], pos = [];
            if (node is not YamlMappingNode map) { errors.Add(file, node.Line(), "expected { negative: [keys], positive: [keys] }"); return new KeyAxis(neg, pos); }
            foreach (var (k, v) in map.Children)
            {
                if (k.Scalar() == "negative") neg = List<Key>(v);
                else if (k.Scalar() == "positive") pos = List<Key>(v);
                else errors.Add(file, k.Line(), $"unknown key '{k.Scalar()}' (expected negative, positive)");
            }
            return new KeyAxis(neg, pos);
        }

        public T[] List<T>(YamlNode node) where T : struct, Enum
        {
            if (node.IsNull()) return [];
            if (node is YamlScalarNode) return [One<T>(node)];
            if (node is not YamlSequenceNode seq) { errors.Add(file, node.Line(), $"expected a name or a list of names of {typeof(T).Name}"); return []; }
            var result = new List<T>();
            foreach (var item in seq.Children) result.Add(One<T>(item));
            return result.ToArray();
        }

        public T One<T>(YamlNode node) where T : struct, Enum
        {
            var text = node.Scalar();
            if (text is not null && Enum.TryParse<T>(text, ignoreCase: false, out var v) && Enum.IsDefined(v) && !int.TryParse(text, out _)) return v;
            errors.Add(file, node.Line(), $"unknown {(typeof(T) == typeof(Key) ? "key" : typeof(T) == typeof(PadButton) ? "gamepad button" : "gamepad axis")} '{text}'");
            return default;
        }

        public float Number(YamlNode node, float min, float max)
        {
            if (float.TryParse(node.Scalar(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) && f >= min && f <= max) return f;
            errors.Add(file, node.Line(), $"'{node.Scalar()}' is not a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
            return min;
        }

        public bool Bool(YamlNode node)
        {
            var s = node.Scalar();
            if (s is "true" or "false") return s == "true";
            errors.Add(file, node.Line(), $"'{s}' is not true or false");
            return false;
        }
    }
}
