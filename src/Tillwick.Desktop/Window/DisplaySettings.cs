// Window settings: content/settings/display.yaml, then the same file in the data folder for the player's own choices.
using Tillwick.Engine.Content;
using Tillwick.Engine.Diagnostics;
using Tillwick.Engine.Storage;
using YamlDotNet.RepresentationModel;

namespace Tillwick.Desktop.Window;

public sealed class DisplaySettings
{
    public const string FileName = "display.yaml";

    public int Width = 1280;
    public int Height = 720;
    public bool Fullscreen;
    public bool VSync = true;
    public int TargetFps = 60;
    /// <summary>Stop the game while the window is in the background.</summary>
    public bool PauseOnFocusLoss = true;
    public float GrassDistance = 60f;

    /// <summary>The content file, then the data folder's file on top. A broken file is logged and skipped, never fatal.</summary>
    public static DisplaySettings Load()
    {
        var s = new DisplaySettings();
        ReadInto(s, Path.Combine(ContentPaths.Root, "settings", FileName), "settings/" + FileName);
        ReadInto(s, DataFolder.Combine(FileName), FileName);
        s.Width = Math.Clamp(s.Width, 320, 7680);
        s.Height = Math.Clamp(s.Height, 200, 4320);
        return s;
    }

    internal static void ReadInto(DisplaySettings target, string path, string name)
    {
        if (!File.Exists(path)) return;
        try
        {
            var root = YamlText.ReadFile(path, name);
            if (root.IsNull()) return;
            if (root is not YamlMappingNode map) throw new ContentException(name, root.Line(), "display settings must be a mapping of values");
            var errors = new ContentErrors();
            // Read into a copy: a file with a mistake changes nothing, not the values above the mistake.
            var staged = (DisplaySettings)target.MemberwiseClone();
            ValueReader.ReadFields(staged, map, new ReadContext(name, errors));
            errors.ThrowIfAny();
            foreach (var field in typeof(DisplaySettings).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
                field.SetValue(target, field.GetValue(staged));
        }
        catch (ContentException e)
        {
            Log.Warning($"Display settings in {name} ignored: {e.Message}");
        }
        catch (IOException e)
        {
            Log.Warning($"Display settings in {name} ignored: {e.Message}");
        }
    }
}
