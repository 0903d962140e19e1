// A recorded session's input: every frame's length, axes, buttons and pointer, with the seed and the fixed step.
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Tillwick.Engine.Input;

/// <summary>
/// The input of a session frame by frame, as the input system saw it after every source had written (so the
/// keyboard, the gamepad, the on-screen controls and the automatic player all replay the same). Text, one frame a line:
/// <c>dt TAB axes TAB held TAB taps TAB pointer</c>.
/// </summary>
public sealed class InputTape
{
    /// <summary>
    /// Save writes this as the first line and Load compares that whole line with it, so changing
    /// the text makes Load refuse recordings already on disk.
    /// </summary>
    public const string Magic = "tillwick-input 1";
    /// <summary>Largest recording read back (about 8 hours of play).</summary>
    public const long MaxBytes = 256L << 20;

    private readonly List<Frame> _frames = new();

    /// <summary>
    /// Holds its own arrays rather than the InputFrame, because InputSystem swaps and clears its
    /// two InputFrame objects on every run.
    /// </summary>
    private sealed record Frame(float Dt, (string Name, float Value)[] Axes, string[] Held, string[] Taps, Vector2 Pointer, bool PointerHeld, bool PointerTapped, bool PointerPresent, bool PointerClaimed);

    /// <summary>
    /// Record touches only the frame list, so the caller fills in the seed, fixed step, scene,
    /// level and preferences before Save.
    /// </summary>
    public int Seed { get; set; }
    public float FixedStep { get; set; }
    public string Scene { get; set; } = "";
    public int? Level { get; set; }
    /// <summary>The preferences the session started with (a replay starts from them).</summary>
    public SortedDictionary<string, int> Preferences { get; } = new(StringComparer.Ordinal);
    public int Count => _frames.Count;
    /// <summary>
    /// Throws for an index outside 0 to Count - 1, unlike Play, which accepts one.
    /// </summary>
    public float DtAt(int frame) => _frames[frame].Dt;

    /// <summary>Keeps this frame's input as the input system holds it after polling.</summary>
    public void Record(float dt, InputFrame f)
    {
        var axes = new (string, float)[f.Axes.Count];
        int i = 0;
        foreach (var kv in f.Axes) axes[i++] = (kv.Key, kv.Value);
        // Dictionaries and hash sets promise no enumeration order; sorting by ordinal name makes
        // equal input give the same line of text.
        Array.Sort(axes, (a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        var held = f.Held.ToArray();
        Array.Sort(held, string.CompareOrdinal);
        var taps = f.Taps.ToArray();
        Array.Sort(taps, string.CompareOrdinal);
        _frames.Add(new Frame(dt, axes, held, taps, f.PointerPosition, f.PointerHeld, f.PointerTapped, f.PointerPresent, f.PointerClaimed));
    }

    /// <summary>Replaces what the sources wrote into <paramref name="f"/> with recorded frame <paramref name="index"/>.</summary>
    public void Play(int index, InputFrame f)
    {
        // Clearing comes before the range check, so past the last frame a replay reads no buttons
        // or axes instead of live input. Clear leaves PointerPosition alone, so the pointer then
        // stays where it was.
        f.Clear();
        if (index < 0 || index >= _frames.Count) return;
        var r = _frames[index];
        // These are the summed, unclamped values from recording time; InputSystem.Axis clamps them
        // on reading, just as it does for live input.
        foreach (var (name, value) in r.Axes) f.Axes[name] = value;
        foreach (var b in r.Held) f.Held.Add(b);
        foreach (var b in r.Taps) f.Taps.Add(b);
        f.PointerPosition = r.Pointer;
        f.PointerHeld = r.PointerHeld;
        f.PointerTapped = r.PointerTapped;
        f.PointerPresent = r.PointerPresent;
        f.PointerClaimed = r.PointerClaimed;
    }

    /// <summary>
    /// Round-trip format: parsing the text gives back the same float, so a replay gets exactly the
    /// recorded numbers whatever the machine's culture.
    /// </summary>
    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    public void Save(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var w = new StreamWriter(path, false, new UTF8Encoding(false));
        w.WriteLine(Magic);
        w.WriteLine($"seed {Seed.ToString(CultureInfo.InvariantCulture)}");
        w.WriteLine($"fixed_step {F(FixedStep)}");
        w.WriteLine($"scene {Scene}");
        // Without a level the line is left out, and Load then leaves Level null.
        if (Level is { } l) w.WriteLine($"level {l.ToString(CultureInfo.InvariantCulture)}");
        foreach (var kv in Preferences) w.WriteLine($"pref {kv.Key} {kv.Value.ToString(CultureInfo.InvariantCulture)}");
        w.WriteLine("frames");
        var sb = new StringBuilder();
        foreach (var r in _frames)
        {
            // Example: dt 0.016, Horizontal 1, Jump held, no taps and a held, present pointer at
            // 320, 240 give the fields "0.016", "Horizontal=1", "Jump", "" and "320 240 h-p-".
            // Empty fields keep their tabs because Load counts five. Names go in unescaped, so
            // they must hold no tab, '|' or line break.
            sb.Clear();
            sb.Append(F(r.Dt)).Append('\t');
            for (int i = 0; i < r.Axes.Length; i++) sb.Append(i > 0 ? "|" : "").Append(r.Axes[i].Name).Append('=').Append(F(r.Axes[i].Value));
            sb.Append('\t').AppendJoin('|', r.Held).Append('\t').AppendJoin('|', r.Taps).Append('\t');
            sb.Append(F(r.Pointer.X)).Append(' ').Append(F(r.Pointer.Y)).Append(' ')
              .Append(r.PointerHeld ? 'h' : '-').Append(r.PointerTapped ? 't' : '-').Append(r.PointerPresent ? 'p' : '-').Append(r.PointerClaimed ? 'c' : '-');
            w.WriteLine(sb);
        }
    }

    /// <summary>Reads a recording; a damaged one throws <see cref="InvalidDataException"/> naming the line.</summary>
    public static InputTape Load(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException($"{path}: no such recording");
        if (info.Length > MaxBytes) throw new InvalidDataException($"{path}: larger than {MaxBytes >> 20} MB, not a recording");
        var tape = new InputTape();
        int n = 0;
        bool frames = false, sawScene = false;
        foreach (var raw in File.ReadLines(path))
        {
            n++;
            // Reads n when called, so Int and Num can take it as a delegate and still report the
            // current line.
            string Bad(string what) => $"{path}:{n}: {what}";
            var line = raw.TrimEnd('\r');
            if (n == 1) { if (line != Magic) throw new InvalidDataException(Bad($"not a Tillwick recording (expected '{Magic}')")); continue; }
            if (!frames)
            {
                // Only the first space splits, so a scene name may contain spaces; "frames" has
                // none and gets an empty value.
                var sp = line.IndexOf(' ');
                var key = sp < 0 ? line : line[..sp];
                var value = sp < 0 ? "" : line[(sp + 1)..];
                switch (key)
                {
                    case "seed": tape.Seed = Int(value, Bad); break;
                    case "fixed_step": tape.FixedStep = Num(value, Bad); break;
                    case "scene": tape.Scene = value; sawScene = value.Length > 0; break;
                    case "level": tape.Level = Int(value, Bad); break;
                    case "pref":
                        // The last space splits key from value, so "best time 42" gives key "best
                        // time" and 42. An index of 0 or less means the key or the value is
                        // missing.
                        var ps = value.LastIndexOf(' ');
                        if (ps <= 0) throw new InvalidDataException(Bad("a preference needs 'pref KEY VALUE'"));
                        tape.Preferences[value[..ps]] = Int(value[(ps + 1)..], Bad);
                        break;
                    case "frames": frames = true; break;
                    default: throw new InvalidDataException(Bad($"unknown header line '{key}'"));
                }
                continue;
            }
            var parts = line.Split('\t');
            // A blank line after "frames" is one field, so it is rejected too.
            if (parts.Length != 5) throw new InvalidDataException(Bad("a frame needs 5 tab-separated fields"));
            float dt = Num(parts[0], Bad);
            if (dt <= 0 || dt > 1) throw new InvalidDataException(Bad($"frame length {parts[0]} is not between 0 and 1 s"));
            // Splitting an empty string would yield one empty name, so an empty field is turned
            // into an empty array first; held and taps do the same.
            var axes = parts[1].Length == 0 ? [] : parts[1].Split('|').Select(a =>
            {
                // The last '=' splits, since a number never contains one but a name may.
                var eq = a.LastIndexOf('=');
                if (eq <= 0) throw new InvalidDataException(Bad($"axis '{a}' needs name=value"));
                return (a[..eq], Num(a[(eq + 1)..], Bad));
            }).ToArray();
            var held = parts[2].Length == 0 ? [] : parts[2].Split('|');
            var taps = parts[3].Length == 0 ? [] : parts[3].Split('|');
            var p = parts[4].Split(' ');
            // The flags are read by position, and any character other than the expected letter
            // counts as false.
            if (p.Length != 3 || p[2].Length != 4) throw new InvalidDataException(Bad("the pointer needs 'x y flags'"));
            tape._frames.Add(new Frame(dt, axes, held, taps, new Vector2(Num(p[0], Bad), Num(p[1], Bad)), p[2][0] == 'h', p[2][1] == 't', p[2][2] == 'p', p[2][3] == 'c'));
        }
        // Also catches an empty file, where the loop never ran. Only the "frames" line is
        // required: with no lines after it, the tape loads with Count 0.
        if (!sawScene || !frames) throw new InvalidDataException($"{path}: the recording has no scene or no frames");
        return tape;
    }

    private static int Int(string s, Func<string, string> bad) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : throw new InvalidDataException(bad($"'{s}' is not a whole number"));

    /// <summary>
    /// The finite check is needed because TryParse accepts "NaN" and infinities, which would
    /// otherwise reach axes and pointer positions.
    /// </summary>
    private static float Num(string s, Func<string, string> bad) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : throw new InvalidDataException(bad($"'{s}' is not a number"));
}
