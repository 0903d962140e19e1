// The settings screen of the main menu and the pause menu: sound, display and interface, and the key bindings.
using Tillwick.Engine.Input;
using Tillwick.Engine.UI;

namespace Tillwick.Game;

/// <summary>
/// Put on an inactive object under a canvas; a menu button switches it on. It builds its wooden board the first time it
/// opens: a "General" page (volumes, full screen, window size, interface scale, vsync, pausing in the background, touch
/// controls) and a "Keys" page (one button per action: press it, then the new key; Escape keeps the old one).
/// Every change applies at once; the settings file is written when the screen closes. Back (Escape) closes it.
/// </summary>
public class SettingsScreen : Behaviour
{
    /// <summary>
    /// NextWindowSize steps through this list in order and wraps, so the order here is the order
    /// the player sees.
    /// </summary>
    public static readonly (int Width, int Height)[] WindowSizes = [(800, 600), (1024, 768), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];

    /// <summary>The actions the player can rebind, with their names on the screen.</summary>
    public static readonly (string Label, BindingSlot Slot)[] Actions =
    [
        ("Move forward", BindingSlot.Axis("Vertical", 1)),
        ("Move back", BindingSlot.Axis("Vertical", -1)),
        ("Move left", BindingSlot.Axis("Horizontal", -1)),
        ("Move right", BindingSlot.Axis("Horizontal", 1)),
        ("Turn camera left", BindingSlot.Axis("Mouse X", -1)),
        ("Turn camera right", BindingSlot.Axis("Mouse X", 1)),
        ("Jump", BindingSlot.Button("Jump")),
        ("Run", BindingSlot.Button("Run")),
        ("Action", BindingSlot.Button("Action")),
        ("Brake", BindingSlot.Button("Brake")),
        ("Step button", BindingSlot.Button("Step")),
        ("Pause", BindingSlot.Button("Pause")),
        ("Back", BindingSlot.Button(UISystem.Back)),
        ("Menu: select", BindingSlot.Button(UISystem.Submit)),
        ("Menu: up", BindingSlot.Button(UISystem.NavigateUp)),
        ("Menu: down", BindingSlot.Button(UISystem.NavigateDown)),
    ];

    /// <summary>
    /// Same order as Actions, so an index found here also picks the label there. It must stay
    /// declared below Actions, because static initialisers run in textual order.
    /// </summary>
    private static readonly BindingSlot[] Slots = Actions.Select(a => a.Slot).ToArray();

    private SceneObject? _general, _keys;
    private Slider? _master, _music, _effects, _scale;
    private Label? _masterText, _musicText, _effectsText, _scaleText, _warning;
    private Button? _fullscreen, _windowSize, _vsync, _pauseOnFocus, _touch, _generalTab, _keysTab;
    /// <summary>
    /// Indexed like Actions: button i shows and rebinds Actions[i].
    /// </summary>
    private readonly Button?[] _keyButtons = new Button?[Actions.Length];
    /// <summary>
    /// Index in Actions of the action waiting for a key, or -1 when none is.
    /// </summary>
    private int _capturing = -1;
    /// <summary>
    /// Frame number from which the menu may have its keys back, or -1 when no hand-back is pending.
    /// </summary>
    private int _keysBackAt = -1;
    private bool _built;

    private static PlayerSettings S => PlayerSettings.Current;
    private static UISystem Ui => Runtime.Current.GetSystem<UISystem>();

    /// <summary>The page shown: "General" or "Keys".</summary>
    public string Page => _keys is { ActiveSelf: true } ? "Keys" : "General";

    protected override void OnEnabled()
    {
        // The widgets are kept when the screen closes, so later openings only refresh them.
        if (!_built) Build();
        ShowPage(keys: false);
        // ShowPage refreshes only if it ends a capture, so the rows are filled here, with settings
        // that may have changed since the last opening.
        Refresh();
    }

    protected override void OnDisabled()
    {
        // StopCapture leaves the hand-back of the menu keys to a later OnFrame, which cannot be
        // counted on once the screen is off. The next two lines therefore drop the pending
        // hand-back and release the keys at once; otherwise the menu behind could stay without
        // keys.
        StopCapture();
        _keysBackAt = -1;
        Ui.KeysSuspended = false;
        PlayerSettings.Current.Flush();
    }

    /// <summary>Closes the screen (its Back button).</summary>
    public void Close() => SceneObject.SetActive(false);

    public void ShowGeneral() => ShowPage(keys: false);
    public void ShowKeys() => ShowPage(keys: true);

    private void ShowPage(bool keys)
    {
        // Changing page in the middle of a capture gives it up and leaves the binding as it was.
        // StopCapture does not touch the warning line, so the prompt is cleared separately below.
        StopCapture();
        _general?.SetActive(!keys);
        _keys?.SetActive(keys);
        if (_generalTab is not null) _generalTab.NormalColor = keys ? MenuWidgets.Cream : MenuWidgets.CreamPressed;
        if (_keysTab is not null) _keysTab.NormalColor = keys ? MenuWidgets.CreamPressed : MenuWidgets.Cream;
        if (_warning is not null) _warning.Text = "";
        // The tab pressed keeps the focus, so arrows go on from it into the page.
        Ui.SetFocus(keys ? _keysTab : _generalTab);
    }

    // ---- the settings ----------------------------------------------------------------------------------------

    public void ToggleFullscreen() { S.Fullscreen = !S.Fullscreen; Changed(); }
    public void ToggleVSync() { S.VSync = !S.VSync; Changed(); }
    public void TogglePauseOnFocusLoss() { S.PauseOnFocusLoss = !S.PauseOnFocusLoss; Changed(); }

    public void NextTouchControls()
    {
        // Cycles Auto, On, Off and back to Auto; an unexpected value also lands on Auto.
        S.TouchControls = S.TouchControls switch { TouchControlsMode.Auto => TouchControlsMode.On, TouchControlsMode.On => TouchControlsMode.Off, _ => TouchControlsMode.Auto };
        Changed();
    }

    /// <summary>The next window size of <see cref="WindowSizes"/> after the current one (leaves full screen to show it).</summary>
    public void NextWindowSize()
    {
        // FindIndex gives -1 for a size that is not in the list, and (-1 + 1) % 6 = 0 then picks
        // 800 × 600. From 1280 × 720 (index 2) the next is 1600 × 900, and from the last (index 5)
        // it wraps to the first.
        int i = Array.FindIndex(WindowSizes, w => w.Width == S.WindowWidth && w.Height == S.WindowHeight);
        var next = WindowSizes[(i + 1) % WindowSizes.Length];
        S.WindowWidth = next.Width;
        S.WindowHeight = next.Height;
        S.Fullscreen = false;
        Changed();
    }

    /// <summary>
    /// Each setter on this screen ends here. Refresh comes after Apply, so the rows show the values
    /// as they stand once applied.
    /// </summary>
    private void Changed()
    {
        S.Apply();
        Refresh();
    }

    private void Refresh()
    {
        // The toggles are public and may be called before the first opening, when there are no
        // widgets to fill.
        if (!_built) return;
        var s = S;
        SetSlider(_master, _masterText, s.MasterVolume);
        SetSlider(_music, _musicText, s.MusicVolume);
        SetSlider(_effects, _effectsText, s.EffectsVolume);
        SetSlider(_scale, _scaleText, s.UiScale);
        SetText(_fullscreen, s.Fullscreen ? "On" : "Off");
        SetText(_windowSize, $"{s.WindowWidth} × {s.WindowHeight}");
        SetText(_vsync, s.VSync ? "On" : "Off");
        SetText(_pauseOnFocus, s.PauseOnFocusLoss ? "On" : "Off");
        SetText(_touch, s.TouchControls switch { TouchControlsMode.On => "On", TouchControlsMode.Off => "Off", _ => "Auto (after a touch)" });
        // The prompt on a key button depends on _capturing alone, so starting or ending a capture
        // has to be followed by a refresh.
        for (int i = 0; i < Actions.Length; i++) SetText(_keyButtons[i], i == _capturing ? "Press a key…" : KeyText(Actions[i].Slot));
    }

    /// <summary>
    /// An action may have several keys; only the first is shown, and a dash when it has none.
    /// </summary>
    private static string KeyText(BindingSlot slot)
    {
        var keys = PlayerBindings.KeysOf(PlayerBindings.Current, slot);
        return keys.Length == 0 ? "—" : KeyNames.Of(keys[0]);
    }

    /// <summary>
    /// Refresh passes over all rows for any single change, so a text is assigned only when it
    /// differs.
    /// </summary>
    private static void SetText(Button? b, string text) { if (b is not null && b.Text != text) b.Text = text; }

    /// <summary>
    /// Shows the value as a whole percentage: 0.35 reads "35 %", and a scale of 1.25 reads "125 %".
    /// Rounding hides the float error that steps of 0.05 leave.
    /// </summary>
    private static void SetSlider(Slider? slider, Label? label, float value)
    {
        if (slider is not null) slider.Value = value;
        if (label is null) return;
        var text = $"{MathF.Round(value * 100f):0} %";
        if (label.Text != text) label.Text = text;
    }

    // ---- rebinding -------------------------------------------------------------------------------------------

    /// <summary>Waits for the next key for action <paramref name="index"/> of <see cref="Actions"/>.</summary>
    public void StartCapture(int index)
    {
        // A bad index is ignored and leaves a capture already under way untouched.
        if (index < 0 || index >= Actions.Length) return;
        _capturing = index;
        // While the menu has no keys, arrows, Submit or Back can be taken as the new binding
        // instead of moving the focus or closing the screen.
        Ui.KeysSuspended = true;
        if (_warning is not null) _warning.Text = $"Press the new key for {Actions[index].Label} (Escape keeps the old one).";
        Refresh();
    }

    /// <summary>Ends waiting for a key. The menu gets its keys back a frame later, so the key just taken does not also press a button.</summary>
    private void StopCapture()
    {
        // With no capture under way nothing is scheduled, so callers need not check first.
        if (_capturing < 0) return;
        _capturing = -1;
        // A key taken in frame 100 gives the menu its keys back in OnFrame of frame 101 at the
        // earliest.
        _keysBackAt = GameTime.FrameCount + 1;
        Refresh();
    }

    protected override void OnFrame()
    {
        // The test of _capturing matters when a new capture starts before the hand-back is due:
        // the keys then stay suspended until that capture ends and sets a new frame.
        if (_keysBackAt >= 0 && GameTime.FrameCount >= _keysBackAt && _capturing < 0) { _keysBackAt = -1; Ui.KeysSuspended = false; }
        if (_capturing < 0) return;
        if (Runtime.Current.GetSystem<InputSystem>().KeyPressed is not { } key) return;
        int index = _capturing;
        // Tested before Rebind, so Escape cannot be assigned from this screen.
        if (key == Key.Escape)
        {
            StopCapture();
            if (_warning is not null) _warning.Text = "";
            return;
        }
        // Rebind comes before StopCapture, whose refresh then already shows the new key. A
        // conflict is only reported, not undone: give Run a key that Jump has, and the warning
        // names Jump. The lookup of labels needs every returned slot to be one of Slots.
        var conflicts = PlayerBindings.Rebind(Actions[index].Slot, key, Slots);
        StopCapture();
        if (_warning is not null)
            _warning.Text = conflicts.Count == 0 ? "" :
                $"{KeyNames.Of(key)} is also used by {string.Join(", ", conflicts.Select(c => Actions[Array.IndexOf(Slots, c)].Label))}.";
    }

    public void ResetKeys()
    {
        StopCapture();
        PlayerBindings.ResetToShipped();
        if (_warning is not null) _warning.Text = "Keys are back to the game's own.";
        // Needed even after StopCapture, which refreshes only if a capture was active, and before
        // the bindings were reset.
        Refresh();
    }

    // ---- building ----------------------------------------------------------------------------------------------

    private void Build()
    {
        _built = true;
        var root = SceneObject;
        // A root without a UIRect gets a translucent backdrop; anchors from zero to one with no
        // extra size stretch it over its parent. A root that has one keeps its own look.
        if (root.Get<UIRect>() is null) root.Add(new Image { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = Vector2.Zero, Color = new Color(0.1f, 0.05f, 0.02f, 0.6f) });
        var board = MenuWidgets.Panel(root, "Board", Vector2.Zero, new Vector2(920, 680), MenuWidgets.BoardDark, 26).SceneObject;
        MenuWidgets.Panel(board, "Inner", Vector2.Zero, new Vector2(902, 662), MenuWidgets.BoardLight, 20, raycast: false);
        MenuWidgets.Text(board, "Title", "Settings", new(0, -295), new(600, 60), 46, bold: true);
        _generalTab = MenuWidgets.Button(board, "GeneralTab", "General", new(-110, -235), new(200, 48), ShowGeneral);
        _keysTab = MenuWidgets.Button(board, "KeysTab", "Keys", new(110, -235), new(200, 48), ShowKeys);

        // Both pages lie over the same area of the board; ShowPage switches one on and the other
        // off.
        _general = MenuWidgets.Node(board, "General", Vector2.Zero, new Vector2(900, 660));
        // Nine rows run from -170 to 230 in steps of 50. The last ends at 252, where the Back
        // button begins, so a tenth row would overlap it.
        float y = -170;
        const float Row = 50;
        _master = SliderRow(_general, "Master volume", y, 0f, 1f, 0.05f, v => { S.MasterVolume = v; Changed(); }, out _masterText); y += Row;
        _music = SliderRow(_general, "Music volume", y, 0f, 1f, 0.05f, v => { S.MusicVolume = v; Changed(); }, out _musicText); y += Row;
        _effects = SliderRow(_general, "Effects volume", y, 0f, 1f, 0.05f, v => { S.EffectsVolume = v; Changed(); }, out _effectsText); y += Row;
        _fullscreen = ButtonRow(_general, "Full screen", y, ToggleFullscreen); y += Row;
        _windowSize = ButtonRow(_general, "Window size", y, NextWindowSize); y += Row;
        _scale = SliderRow(_general, "Interface scale", y, PlayerSettings.MinUiScale, PlayerSettings.MaxUiScale, 0.05f, v => { S.UiScale = v; Changed(); }, out _scaleText); y += Row;
        _vsync = ButtonRow(_general, "Vsync", y, ToggleVSync); y += Row;
        _pauseOnFocus = ButtonRow(_general, "Pause in the background", y, TogglePauseOnFocusLoss); y += Row;
        _touch = ButtonRow(_general, "Touch controls", y, NextTouchControls);

        _keys = MenuWidgets.Node(board, "Keys", Vector2.Zero, new Vector2(900, 660));
        // Rounds up, so an odd count puts the extra action in the left column. The 16 actions give
        // 8 and 8.
        int half = (Actions.Length + 1) / 2;
        for (int i = 0; i < Actions.Length; i++)
        {
            // The lambda needs its own copy: all lambdas would share i, which ends at
            // Actions.Length, an index StartCapture ignores.
            int index = i;
            // Action 9 goes to the right column, second row: x = 220, ry = -175 + 1 * 52 = -123.
            // More than 16 actions would add a ninth row at 241, on top of the warning at 233.
            float x = i < half ? -220 : 220, ry = -175 + (i % half) * 52;
            MenuWidgets.Text(_keys, $"Label{i}", Actions[i].Label, new(x - 75, ry), new(210, 44), 22, TextAlignment.Right);
            _keyButtons[i] = MenuWidgets.Button(_keys, $"Key{i}", "", new(x + 110, ry), new(150, 44), () => StartCapture(index), 22);
        }
        _warning = MenuWidgets.Text(_keys, "Warning", "", new(0, 233), new(820, 36), 22, color: Color.TryParseHex("#ffd27a", out var warm) ? warm : Color.White);
        MenuWidgets.Button(_keys, "Reset", "Reset keys", new(-230, 280), new(220, 56), ResetKeys);

        // A child of the board, not of a page, so it shows on both.
        var back = MenuWidgets.Button(board, "Back", "Back", new(230, 280), new(220, 56), Close, 28);
        back.Cancel = true;
        back.NormalColor = MenuWidgets.Green; back.HoverColor = new Color(0.43f, 0.71f, 0.26f); back.TextColor = new Color(1f, 0.96f, 0.87f);
        _generalTab.FocusFirst = true;
    }

    /// <summary>
    /// The value label starts empty and the slider is given no setting here; Refresh must run after
    /// Build to fill both.
    /// </summary>
    private static Slider SliderRow(SceneObject page, string label, float y, float min, float max, float step, Action<float> change, out Label value)
    {
        MenuWidgets.Text(page, label, label, new(-200, y), new(380, 44), 24, TextAlignment.Right);
        var slider = MenuWidgets.Slider(page, label + " slider", new(140, y), new(260, 20), min, max, step, change);
        value = MenuWidgets.Text(page, label + " value", "", new(340, y), new(110, 44), 22);
        return slider;
    }

    /// <summary>
    /// The button's caption is the current value, also left for Refresh to write.
    /// </summary>
    private static Button ButtonRow(SceneObject page, string label, float y, Action press)
    {
        MenuWidgets.Text(page, label, label, new(-200, y), new(380, 44), 24, TextAlignment.Right);
        return MenuWidgets.Button(page, label + " button", "", new(180, y), new(320, 42), press, 22);
    }
}
