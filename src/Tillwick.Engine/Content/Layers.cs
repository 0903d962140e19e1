// Named layers (content/settings/layers.yaml): a mapping of name to number 0..31.
using YamlDotNet.RepresentationModel;

namespace Tillwick.Engine.Content;

/// <summary>
/// Turns layer names into numbers and bit masks through one table, built on first lookup from the
/// defaults plus the settings file and kept until Reload drops it. ContentReloader does that before
/// checking scenes, so the checks see edited names.
/// </summary>
public static class Layers
{
    private static Dictionary<string, int>? _byName;

    private static readonly Dictionary<string, int> Defaults = new()
    {
        ["Default"] = 0, ["TransparentFX"] = 1, ["IgnoreRaycast"] = 2, ["Water"] = 4, ["UI"] = 5,
    };

    private static Dictionary<string, int> ByName
    {
        get
        {
            if (_byName is not null) return _byName;
            // Filled as a copy, so Defaults stays unchanged and a name deleted from the file is
            // gone after Reload.
            var map = new Dictionary<string, int>(Defaults);
            var file = Path.Combine(ContentPaths.Root, "settings", "layers.yaml");
            if (File.Exists(file))
            {
                var root = YamlText.ReadFile(file, "settings/layers.yaml");
                // An entry overrides a default of the same name; a number outside 0 to 31 is
                // skipped silently.
                if (root is YamlMappingNode m)
                    foreach (var kv in m.Children)
                        if (kv.Key.Scalar() is { } name && int.TryParse(kv.Value.Scalar(), out var n) && n is >= 0 and < 32) map[name] = n;
            }
            return _byName = map;
        }
    }

    public static bool TryGet(string name, out int layer) => ByName.TryGetValue(name, out layer);

    /// <summary>The layer number of a name; -1 when unknown.</summary>
    public static int NameToLayer(string name) => ByName.TryGetValue(name, out var l) ? l : -1;

    public static string LayerToName(int layer)
    {
        foreach (var kv in ByName) if (kv.Value == layer) return kv.Key;
        return "";
    }

    /// <summary>A mask of the named layers.</summary>
    public static int Mask(params string[] names)
    {
        int mask = 0;
        // Unknown names add no bit; with the defaults, Default and Water give 1 | 16 = 17.
        foreach (var n in names) if (ByName.TryGetValue(n, out var l)) mask |= 1 << l;
        return mask;
    }

    internal static void Reload() => _byName = null;
}
