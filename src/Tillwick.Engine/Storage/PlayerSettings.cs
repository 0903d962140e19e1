// The player's own settings (sound, display, interface) in the data folder's settings.yaml, applied the moment they change.
using System.Globalization;
using System.Text;
using Tillwick.Engine.Content;
using Tillwick.Engine.Diagnostics;
using YamlDotNet.RepresentationModel;

namespace Tillwick.Engine.Storage;

/// <summary>When the on-screen touch controls (joystick, jump, run, driving buttons) show.</summary>
public enum TouchControlsMode
{
    /// <summary>Only once a touch has been seen on this run.</summary>
    Auto,
    On,
    Off,
}

/// <summary>
/// One record of the player's settings. <see cref="Load"/> starts from the given defaults (the host's display settings)
/// and reads settings.yaml over them through the bounded reader; a damaged file is kept beside as
/// "settings.yaml.corrupt", logged once, and the defaults stay. <see cref="Apply"/> (call it after changing a value)
/// applies the sound volumes and tells the host through <see cref="Changed"/> (window, interface); <see cref="Flush"/>
/// then writes the file atomically (the settings screen when it closes, the host on exit), so dragging a slider does
/// not write it every frame. A write that fails is logged and play goes on. Values out of range are brought into range when read.
/// </summary>
public sealed class PlayerSettings
{
    public const string FileName = "settings.yaml";
    public const float MinUiScale = 0.75f, MaxUiScale = 1.5f;

    public float MasterVolume = 1f;
    public float MusicVolume = 0.8f;
    public float EffectsVolume = 1f;
    public bool Fullscreen;
    public int WindowWidth = 1280;
    public int WindowHeight = 720;
    /// <summary>Where the window was last (its top-left corner on the desktop); −1 for not remembered.</summary>
    public int WindowX = -1;
    public int WindowY = -1;
    public bool VSync = true;
    public float UiScale = 1f;
    public bool PauseOnFocusLoss = true;
    public TouchControlsMode TouchControls = TouchControlsMode.Auto;

    private static PlayerSettings? _current;

    /// <summary>The settings in use; read from the data folder on first use.</summary>
    public static PlayerSettings Current => _current ??= Load();

    /// <summary>Raised by <see cref="Apply"/>, after the sound volumes are set, for the host to apply the rest.</summary>
    public static event Action<PlayerSettings>? Changed;

    /// <summary>Reads settings.yaml over <paramref name="defaults"/> and makes the result <see cref="Current"/> (sound applied).</summary>
    public static PlayerSettings Load(Action<PlayerSettings>? defaults = null)
    {
        var s = new PlayerSettings();
        defaults?.Invoke(s);
        var path = DataFolder.Combine(FileName);
        if (File.Exists(path))
        {
            var read = s.Copy();
            try
            {
                var root = YamlText.ReadFile(path, FileName);
                if (!root.IsNull())
                {
                    if (root is not YamlMappingNode map) throw new ContentException(FileName, root.Line(), "the settings must be a mapping of names to values");
                    var errors = new ContentErrors();
                    ValueReader.ReadFields(read, map, new ReadContext(FileName, errors));
                    errors.ThrowIfAny();
                }
                s = read;
            }
            catch (ContentException e)
            {
                // The newest three damaged copies are kept, and a copy a full disk cuts short leaves nothing behind.
                var kept = RecoveryCopies.Save(path);
                Log.Warning($"Settings file {FileName} could not be read ({e.Errors[0].Message}); using the default settings. " +
                    (kept is null ? "The file could not be kept aside." : $"The file is kept as {Path.GetFileName(kept)}."));
            }
        }
        s.Clamp();
        _current = s;
        s.ApplySound();
        return s;
    }

    /// <summary>Forgets the loaded settings (tests, another data folder); the next <see cref="Current"/> reads the file again.</summary>
    public static void Reset()
    {
        _current = null;
        Changed = null;
        Audio.AudioOutput.Volume = Audio.AudioOutput.MusicVolume = Audio.AudioOutput.EffectsVolume = 1f;
    }

    private bool _dirty;

    /// <summary>Brings the values into range and applies them; the file is written by the next <see cref="Flush"/>.</summary>
    public void Apply()
    {
        Clamp();
        ApplySound();
        _dirty = true;
        Changed?.Invoke(this);
    }

    /// <summary>Writes the file when something changed since the last write.</summary>
    public void Flush()
    {
        if (_dirty && Save()) _dirty = false;
    }

    /// <summary>Writes settings.yaml atomically. Returns false when it could not be written (told once by <see cref="DataWrites"/>).</summary>
    public bool Save() => DataWrites.WriteAllText(DataFolder.Combine(FileName), DataFileKind.Settings, ToYaml());

    public string ToYaml()
    {
        var b = new StringBuilder("# Your settings; the game writes this file when you change them in Settings.\n");
        void Line(string key, string value) => b.Append(key).Append(": ").Append(value).Append('\n');
        string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        string I(int v) => v.ToString(CultureInfo.InvariantCulture);
        string B(bool v) => v ? "true" : "false";
        Line(nameof(MasterVolume), F(MasterVolume));
        Line(nameof(MusicVolume), F(MusicVolume));
        Line(nameof(EffectsVolume), F(EffectsVolume));
        Line(nameof(Fullscreen), B(Fullscreen));
        Line(nameof(WindowWidth), I(WindowWidth));
        Line(nameof(WindowHeight), I(WindowHeight));
        Line(nameof(WindowX), I(WindowX));
        Line(nameof(WindowY), I(WindowY));
        Line(nameof(VSync), B(VSync));
        Line(nameof(UiScale), F(UiScale));
        Line(nameof(PauseOnFocusLoss), B(PauseOnFocusLoss));
        Line(nameof(TouchControls), TouchControls.ToString());
        return b.ToString();
    }

    public PlayerSettings Copy() => (PlayerSettings)MemberwiseClone();

    private void Clamp()
    {
        MasterVolume = Unit(MasterVolume);
        MusicVolume = Unit(MusicVolume);
        EffectsVolume = Unit(EffectsVolume);
        UiScale = float.IsFinite(UiScale) ? Math.Clamp(UiScale, MinUiScale, MaxUiScale) : 1f;
        WindowWidth = Math.Clamp(WindowWidth, 320, 7680);
        WindowHeight = Math.Clamp(WindowHeight, 200, 4320);
        if (WindowX < -1 || WindowY < -1 || WindowX > 30000 || WindowY > 30000) WindowX = WindowY = -1;
        if (!Enum.IsDefined(TouchControls)) TouchControls = TouchControlsMode.Auto;
    }

    private static float Unit(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    private void ApplySound()
    {
        Audio.AudioOutput.Volume = MasterVolume;
        Audio.AudioOutput.MusicVolume = MusicVolume;
        Audio.AudioOutput.EffectsVolume = EffectsVolume;
    }
}
