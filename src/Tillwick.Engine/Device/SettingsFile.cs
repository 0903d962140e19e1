// Reads a settings file of content/settings/ as nested mappings of text values.
using YamlDotNet.RepresentationModel;
using Tillwick.Engine.Content;

namespace Tillwick.Engine.Device;

/// <summary>A parsed settings file; a missing file reads as empty. Keys are paths such as "networks/AdMob/fill".</summary>
public sealed class SettingsFile
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> _children = new(StringComparer.Ordinal);

    private SettingsFile() { }

    // Files read before, with the stamp each had then: a file unchanged since is not parsed again (a settings file's
    // values never change once read). Any thread may load: a worker reads the first frame's while the scene loads.
    private static readonly Dictionary<string, (FileStamp Stamp, SettingsFile File)> _read = new(StringComparer.Ordinal);
    private static readonly Lock _readLock = new();

    public static SettingsFile Load(string name)
    {
        var relative = $"settings/{name}.yaml";
        string full;
        try { full = ContentPaths.Full(relative); }
        catch (ArgumentException) { return new SettingsFile(); }
        var stamp = FileStamp.Of(full);
        if (stamp.Equals(default)) return new SettingsFile();
        lock (_readLock)
            if (_read.TryGetValue(full, out var seen) && seen.Stamp.Equals(stamp)) return seen.File;
        var file = new SettingsFile();
        try { file.Add("", YamlText.ReadFile(full, relative)); }
        catch (ContentException e)
        {
            Diagnostics.Log.Error($"Settings file {relative} could not be read:\n{e.Message}");
            return file;
        }
        lock (_readLock) _read[full] = (stamp, file);
        return file;
    }

    public static SettingsFile FromText(string yaml)
    {
        var file = new SettingsFile();
        file.Add("", YamlText.Parse(yaml, "settings.yaml"));
        return file;
    }

    private void Add(string prefix, YamlNode node)
    {
        if (node is YamlMappingNode map)
        {
            var names = new List<string>();
            foreach (var kv in map.Children)
            {
                var key = kv.Key.Scalar() ?? "";
                names.Add(key);
                Add(prefix.Length == 0 ? key : prefix + "/" + key, kv.Value);
            }
            _children[prefix] = names;
        }
        else if (node is YamlScalarNode s) _values[prefix] = node.IsNull() ? "" : s.Value ?? "";
    }

    public string Text(string key, string fallback = "") => _values.TryGetValue(key, out var v) ? v : fallback;

    public float Number(string key, float fallback) =>
        float.TryParse(Text(key), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : fallback;

    public IReadOnlyList<string> Keys(string key) => _children.TryGetValue(key, out var k) ? k : [];
}
