/*
 * Covers how key, mouse and gamepad bindings are read, and how they become named axes and buttons.
 * The input tests feed a fake device set into a binding source on a headless host, step a frame
 * and then read the static Controls. The file tests skip the devices: they write a player file
 * into the host's data folder, or pass text straight in, and inspect the resulting bindings. In
 * both, the host has to exist before bindings are loaded.
 */
using Tillwick.Engine.Content;
using Tillwick.Engine.Hosting;
using Tillwick.Engine.Input;

namespace Tillwick.Engine.Tests.Input;

public class BindingTests
{
    /// <summary>
    /// Holds plain sets that a test edits between frames. An axis that was never set reads as 0, a
    /// stick at rest.
    /// </summary>
    private sealed class FakeDevices : IInputDevices
    {
        public readonly HashSet<Key> Keys = new();
        public readonly HashSet<PadButton> Buttons = new();
        public readonly Dictionary<PadAxis, float> Axes = new();
        public bool GamepadAvailable { get; set; }
        public bool IsKeyDown(Key key) => Keys.Contains(key);
        public bool IsPadButtonDown(PadButton button) => Buttons.Contains(button);
        public float PadAxisValue(PadAxis axis) => Axes.GetValueOrDefault(axis);
    }

    private static (HeadlessHost Host, FakeDevices Devices) Host(InputBindings? bindings = null)
    {
        // The host comes first because loading looks for a player file in its data folder. The
        // caller gets the host back and must dispose it.
        var host = new HeadlessHost();
        var devices = new FakeDevices();
        host.Runtime.GetSystem<InputSystem>().AddSource(new BindingInput(devices, bindings ?? InputBindings.Load()));
        return (host, devices);
    }

    [Fact]
    public void Keys_move_on_both_axes_and_opposite_keys_cancel()
    {
        var (host, d) = Host();
        using (host)
        {
            d.Keys.UnionWith([Key.W, Key.D]);
            host.Step();
            // Both axes reach a full 1 together, so the raw values are not scaled down for
            // diagonals.
            Assert.Equal((1f, 1f), (Controls.AxisRaw("Horizontal"), Controls.AxisRaw("Vertical")));
            d.Keys.Clear();
            // Left and D pull the horizontal axis in opposite ways and sum to 0, even though they
            // come from the two different key sets; Down alone gives -1.
            d.Keys.UnionWith([Key.Left, Key.D, Key.Down]);
            host.Step();
            Assert.Equal((0f, -1f), (Controls.AxisRaw("Horizontal"), Controls.AxisRaw("Vertical")));
        }
    }

    [Fact]
    public void Holding_shift_presses_run_once_so_each_press_toggles_once()
    {
        var (host, d) = Host();
        using (host)
        {
            int presses = 0;
            bool running = false;
            // Plays one frame with the key held or not, and toggles only on the frame that reports
            // a press, as a game would.
            void Frame(bool shift)
            {
                if (shift) d.Keys.Add(Key.LeftShift); else d.Keys.Remove(Key.LeftShift);
                host.Step();
                if (Controls.WasPressed("Run")) { presses++; running = !running; }
            }
            // Three held frames count as one press. The release frames matter too: without them
            // the next hold would not be a new press.
            foreach (var shift in new[] { true, true, true, false, false })
                Frame(shift);
            Assert.Equal((1, true), (presses, running));
            Frame(true); Frame(false);
            Assert.Equal((2, false), (presses, running));
        }
    }

    [Fact]
    public void Gamepad_sticks_use_the_dead_zone_and_the_right_stick_turns_per_second()
    {
        var (host, d) = Host();
        using (host)
        {
            d.GamepadAvailable = true;
            d.Axes[PadAxis.LeftX] = 0.1f;   // under the 0.2 dead zone
            d.Axes[PadAxis.LeftY] = 0.6f;   // (0.6 − 0.2) / 0.8
            d.Axes[PadAxis.RightX] = 1f;
            d.Buttons.Add(PadButton.A);
            host.Step();
            Assert.Equal(0f, Controls.AxisRaw("Horizontal"));
            Assert.Equal(0.5f, Controls.AxisRaw("Vertical"), 4);
            // A full right stick turns 40 units per second, so one frame of 1/60 s gives 0.667.
            Assert.Equal(40f / 60f, Controls.AxisRaw("Mouse X"), 4);
            Assert.True(Controls.WasPressed("Jump"));

            // Button A and the stick values stay set in the fake, so only the missing gamepad can
            // explain the axis falling to 0 and Jump being released.
            d.GamepadAvailable = false; // unplugged: nothing from the pad
            host.Step();
            Assert.Equal(0f, Controls.AxisRaw("Vertical"));
            Assert.True(Controls.WasReleased("Jump"));
        }
    }

    [Fact]
    public void Shipped_file_gives_the_documented_controls()
    {
        using var host = new HeadlessHost();
        var shipped = InputBindings.Load();
        var builtIn = new InputBindings();
        builtIn.ApplyDefaults();
        // The names are sorted first, as the order of entries in the file does not matter; the
        // keys within an entry are compared in order.
        Assert.Equal(builtIn.KeyButtons.Keys.Order(), shipped.KeyButtons.Keys.Order());
        foreach (var (name, keys) in builtIn.KeyButtons) Assert.Equal(keys, shipped.KeyButtons[name]);
        foreach (var (name, axis) in builtIn.KeyAxes)
        {
            Assert.Equal(axis.Negative, shipped.KeyAxes[name].Negative);
            Assert.Equal(axis.Positive, shipped.KeyAxes[name].Positive);
        }
        Assert.Equal(builtIn.PadAxes, shipped.PadAxes);
        foreach (var (name, buttons) in builtIn.PadButtons) Assert.Equal(buttons, shipped.PadButtons[name]);
    }

    [Fact]
    public void Player_file_replaces_only_the_entries_it_names()
    {
        using var host = new HeadlessHost();
        // Must be written before Load, which reads it on top of the shipped bindings.
        File.WriteAllText(Path.Combine(host.DataFolderPath, "input.yaml"), """
            # my keys
            keyboard:
              buttons:
                Jump: [J, Space]
                Pause: []
              axes:
                Vertical: { negative: [K], positive: [I] }
            mouse:
              sensitivity: 2.5
            """);
        var b = InputBindings.Load();
        Assert.Equal([Key.J, Key.Space], b.KeyButtons["Jump"]);
        // An empty list is a valid entry: it unbinds the action and does not fall back to the
        // shipped keys.
        Assert.Empty(b.KeyButtons["Pause"]);
        // Run, the Horizontal axis and the gamepad dead zone are not named in the file, so they
        // keep their values, even where a neighbour in the same section was replaced.
        Assert.Equal([Key.LeftShift], b.KeyButtons["Run"]);
        Assert.Equal([Key.I], b.KeyAxes["Vertical"].Positive);
        Assert.Equal([Key.A, Key.Left], b.KeyAxes["Horizontal"].Negative);
        Assert.Equal(2.5f, b.MouseSensitivity);
        Assert.Equal(0.2f, b.PadDeadZone);
    }

    public static TheoryData<string, int, string> Broken => new()
    {
        { "keyboard:\n  buttons:\n    Jump: [Spacebar]\n", 3, "unknown key 'Spacebar'" },
        { "keyboard:\n  buttons:\n    Jump: [Space\n", 4, "malformed YAML" },
        { "keyboard: {}\ntouch:\n  size: 2\n", 2, "unknown section 'touch'" },
        { "gamepad:\n  buttons:\n    Jump: Triangle\n", 3, "unknown gamepad button 'Triangle'" },
        { "gamepad:\n  axes:\n    Horizontal: 3\n", 3, "unknown gamepad axis '3'" },
        { "mouse:\n  sensitivity: fast\n", 2, "'fast' is not a number" },
        { "keyboard:\n  axes:\n    Vertical: [W, S]\n", 3, "expected { negative: [keys], positive: [keys] }" },
        { "mouse:\n  speed: 2\n", 2, "unknown key 'speed'" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_player_file_is_logged_once_with_file_and_line_and_the_shipped_bindings_stay(string text, int line, string message)
    {
        using var host = new HeadlessHost();
        var file = Path.Combine(host.DataFolderPath, "input.yaml");
        File.WriteAllText(file, text);
        var b = InputBindings.Load();
        // Counted before the second Load below, which reads the same broken file again.
        var logged = Assert.Single(host.Log.Entries, e => e.Message.Contains("input.yaml", StringComparison.Ordinal));
        Assert.Contains($"{file}:{line}: ", logged.Message);
        Assert.Contains(message, logged.Message);
        // Both loads meet the broken file, so this shows that falling back gives the same keys
        // each time.
        Assert.Equal(InputBindings.Load().KeyButtons["Jump"], b.KeyButtons["Jump"]);
        Assert.Equal(1f, b.MouseSensitivity);
        // The player's text must be left as it was, so that the mistake can still be found and
        // corrected.
        Assert.Equal(text, File.ReadAllText(file));
    }

    [Fact]
    public void A_rejected_file_changes_nothing()
    {
        var b = new InputBindings();
        b.ApplyDefaults();
        // The Jump entry is valid and comes before the bad key. Jump still being Space afterwards
        // shows that nothing is applied until the whole text has been accepted.
        Assert.Throws<ContentException>(() => b.Apply("keyboard:\n  buttons:\n    Jump: [J]\n    Run: [Nope]\n", "input.yaml"));
        Assert.Equal([Key.Space], b.KeyButtons["Jump"]);
        // Text without any entries is accepted, not rejected, and changes nothing.
        b.Apply("# nothing but a comment\n", "input.yaml");
        Assert.Equal([Key.Space], b.KeyButtons["Jump"]);
    }
}
