// Loads assets by content-relative path, once each and again when the file changed.
using YamlDotNet.RepresentationModel;

namespace Tillwick.Engine.Content;

public static class AssetDatabase
{
    private sealed record Entry(Asset Asset, FileStamp Stamp);

    // Read without a lock: the workers reading files ahead ask it while the main thread builds.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Entry> _cache = new(StringComparer.Ordinal);

    /// <summary>Forgets every loaded asset (tests that edit content, a content reload).</summary>
    public static void Clear() => _cache.Clear();

    public static T Load<T>(string path) where T : Asset => (T)Load(path, typeof(T));

    /// <summary>
    /// Loads the asset at <paramref name="path"/> (content-relative) as <paramref name="type"/> or a type the file names.
    /// Throws <see cref="ContentException"/> naming the file when it is missing or invalid.
    /// </summary>
    public static Asset Load(string path, Type type)
    {
        path = path.Replace('\\', '/');
        string full;
        FileStamp stamp;
        try { (full, stamp) = ContentStamps.Of(path); }
        catch (ArgumentException e) { throw new ContentException(path, 1, e.Message) { InNaming = true }; }
        if (_cache.TryGetValue(path, out var entry) && entry.Stamp == stamp)
        {
            var cached = entry.Asset;
            if (!type.IsInstanceOfType(cached)) throw new ContentException(path, 1, $"is a {cached.GetType().Name}, not a {type.Name}") { InNaming = true };
            return cached;
        }
        if (!File.Exists(full)) throw new ContentException(path, 1, "file not found") { InNaming = true };
        Asset asset;
        if (typeof(FileAsset).IsAssignableFrom(type))
        {
            var fa = (FileAsset)Activator.CreateInstance(type)!;
            if (!fa.Extensions.Contains(Path.GetExtension(full).ToLowerInvariant()))
                throw new ContentException(path, 1, $"a {type.Name} must be one of {string.Join(", ", fa.Extensions)}") { InNaming = true };
            fa.FullPath = full;
            asset = fa;
        }
        else asset = ReadYamlAsset(path, ParsedFiles.Read(path, full, stamp, keep: false), type);
        asset.AssetPath = path;
        try { asset.OnLoaded(); }
        catch (Exception e) when (e is InvalidDataException or IOException or FormatException) { throw new ContentException(path, 1, e.Message); }
        _cache[path] = new Entry(asset, stamp);
        return asset;
    }

    /// <summary>Reads a YAML asset from text. The file's "type:" key picks a derived type; otherwise <paramref name="type"/> is used.</summary>
    public static Asset ReadYamlAsset(string file, string text, Type type) => ReadYamlAsset(file, YamlText.Parse(text, file), type);

    /// <summary>True when the asset at <paramref name="path"/> is loaded from the file as it is (<paramref name="stamp"/>).</summary>
    internal static bool IsLoaded(string path, FileStamp stamp)
    {
        return _cache.TryGetValue(path, out var entry) && entry.Stamp == stamp;
    }

    private static Asset ReadYamlAsset(string file, YamlNode root, Type type)
    {
        if (root is not YamlMappingNode map) throw new ContentException(file, root.Line(), "an asset file must be a mapping of fields");
        var errors = new ContentErrors();
        var ctx = new ReadContext(file, errors);
        var actual = type;
        if (map.Get("type") is { } typeNode)
        {
            var name = typeNode.Scalar() ?? "";
            var found = TypeRegistry.Find(name);
            if (found is null || !typeof(Asset).IsAssignableFrom(found)) { errors.Add(file, typeNode.Line(), $"unknown asset type '{name}'"); errors.ThrowIfAny(); }
            else if (!type.IsAssignableFrom(found)) { errors.Add(file, typeNode.Line(), $"'{name}' is not a {type.Name}"); errors.ThrowIfAny(); }
            else actual = found;
        }
        if (actual.IsAbstract) { errors.Add(file, map.Line(), $"the asset needs a 'type:' ({type.Name} is abstract)"); errors.ThrowIfAny(); }
        var asset = (Asset)Activator.CreateInstance(actual)!;
        ValueReader.ReadFields(asset, map, ctx, "type");
        if (!errors.Any) asset.OnRead(map, ctx);
        if (ctx.Pending.Count > 0 || ctx.PendingEvents.Count > 0) errors.Add(file, map.Line(), "assets cannot refer to scene objects");
        errors.ThrowIfAny();
        return asset;
    }
}
