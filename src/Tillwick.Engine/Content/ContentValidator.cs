// Loads every scene, prefab and typed asset under content/ and reports every error, without running any game code.
using YamlDotNet.RepresentationModel;

namespace Tillwick.Engine.Content;

public static class ContentValidator
{
    /// <summary>Checks the whole content folder. Each scene is built in a fresh runtime and thrown away unstarted.</summary>
    public static List<ContentError> ValidateAll()
    {
        var errors = new List<ContentError>();
        var root = ContentPaths.Root;
        if (!Directory.Exists(root)) { errors.Add(new ContentError(root, 0, "content folder not found")); return errors; }
        AssetDatabase.Clear();
        PrefabFiles.Clear();
        foreach (var file in Files(Path.Combine(root, "scenes")))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            Runtime.Reset();
            try
            {
                var (rel, text) = SceneLoader.ReadSceneFile(name);
                SceneLoader.Build(YamlText.Parse(text, rel), name, rel, SceneLoadMode.Single);
            }
            catch (ContentException e) { errors.AddRange(e.Errors); }
        }
        foreach (var dir in new[] { "prefabs", "resources" })
        {
            foreach (var file in Files(Path.Combine(root, dir)))
            {
                Runtime.Reset();
                // On its own a prefab cannot know the scene objects it refers to; the scenes placing it check those.
                try { Prefabs.Validate(ContentPaths.Relative(file)); }
                catch (ContentException e) { errors.AddRange(e.Errors.Where(x => !x.NeedsPlacement)); }
            }
        }
        foreach (var file in Files(root))
        {
            var rel = ContentPaths.Relative(file);
            if (rel.StartsWith("scenes/", StringComparison.Ordinal) || rel.StartsWith("prefabs/", StringComparison.Ordinal) ||
                rel.StartsWith("resources/", StringComparison.Ordinal) || rel.StartsWith("settings/", StringComparison.Ordinal)) continue;
            try
            {
                var node = YamlText.ReadFile(file, rel);
                if (node is YamlMappingNode m && m.Get("type") is not null) AssetDatabase.Load(rel, typeof(Asset));
            }
            catch (ContentException e) { errors.AddRange(e.Errors); }
        }
        Runtime.Reset();
        // One error can be reached from several files (an asset used twice): list it once.
        return errors.Distinct().ToList();
    }

    private static IEnumerable<string> Files(string dir) =>
        Directory.Exists(dir)
            ? Directory.EnumerateFiles(dir, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            : [];
}
