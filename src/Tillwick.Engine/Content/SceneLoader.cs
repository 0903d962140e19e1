// Loading scene files into the runtime: single or additive, at once or over several frames.
using YamlDotNet.RepresentationModel;

using Tillwick.Engine.Content;

namespace Tillwick.Engine;

public static class SceneLoader
{
    /// <summary>Reads and builds a scene from text without bringing it to life. Throws <see cref="ContentException"/> with every error.</summary>
    internal static Scene Build(YamlNode root, string name, string file, SceneLoadMode mode, bool isolated = false)
    {
        if (root is not YamlMappingNode map) throw new ContentException(file, root.Line(), "a scene file must be a mapping with 'objects:'");
        using var stamps = ContentStamps.Building();
        // The preferences store's one-off warm-up goes to a worker while the scene builds, when the load already has
        // the thread pool running (files parsed ahead): starting the pool for it alone costs more than the warm-up.
        if (PoolWork.AnyQueued) { Storage.Preferences.PrepareWriting(); CastCacheWarmup.Start(); }
        var registry = Runtime.Current.Scenes;
        var scene = registry.BeginBuild(name, file, mode);
        var errors = new ContentErrors();
        var ctx = new ReadContext(file, errors) { PathIndex = new Dictionary<string, SceneObject>(StringComparer.Ordinal), Isolated = isolated };
        try
        {
            var builder = new SceneBuilder(ctx, scene);
            builder.BuildScene(map);
            builder.RunBuildSteps();
            ReferenceResolver.ResolveAll(ctx, scene);
        }
        catch (ContentException e) { errors.AddRange(e.Errors); }
        if (errors.Any)
        {
            registry.AbortBuild(scene);
            errors.ThrowIfAny();
        }
        return scene;
    }

    /// <summary>Loads a scene from text and brings it to life (tests, generated scenes).</summary>
    public static Scene LoadText(string yaml, string name = "test", SceneLoadMode mode = SceneLoadMode.Single, string? file = null)
    {
        file ??= name + ".yaml";
        var scene = Build(YamlText.Parse(yaml, file), name, file, mode);
        Runtime.Current.Scenes.Activate(scene);
        return scene;
    }

    /// <summary>Loads content/scenes/NAME.yaml now and brings it to life.</summary>
    public static Scene LoadNow(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var (file, root) = ReadSceneNode(name);
        PrefabFiles.Prefetch(root);
        // A scene that names files to read (not a bare test or empty scene) is loaded without a collection when it is
        // the process's first.
        bool quiet = PoolWork.AnyQueued && LoadHeap.Begin();
        try
        {
            if (PoolWork.AnyQueued)
            {
                TypeWarmup.Start();
                if (Runtime.Current.FindSystem<Physics.PhysicsWorld>() is null) Physics.JitterWarmUp.MakeFirstWorldAhead();
            }
            var scene = Build(root, name, file, mode);
            Runtime.Current.Scenes.Activate(scene);
            CastCacheWarmup.Finish();
            return scene;
        }
        finally { LoadHeap.End(quiet); }
    }

    /// <summary>
    /// Builds content/scenes/NAME.yaml beside the running scenes without bringing it to life or touching them, and
    /// throws it away: the errors a load would stop at (none when it would load).
    /// </summary>
    public static IReadOnlyList<ContentError> Check(string name)
    {
        try
        {
            var (file, text) = ReadSceneFile(name);
            var scene = Build(YamlText.Parse(text, file), name, file, SceneLoadMode.Additive, isolated: true);
            Runtime.Current.Scenes.AbortBuild(scene);
            return [];
        }
        catch (ContentException e) { return e.Errors; }
        catch (IOException e) { return [new ContentError($"scenes/{name}.yaml", 1, e.Message)]; }
    }

    private sealed record ParsedScene(YamlNode Root, FileStamp Stamp);

    private static readonly Dictionary<string, ParsedScene> _parsed = new(StringComparer.Ordinal);

    /// <summary>The parsed scene file, kept while the file is unchanged (builders only read the tree).</summary>
    internal static (string File, YamlNode Root) ReadSceneNode(string name)
    {
        var file = $"scenes/{name}.yaml";
        string full;
        try { full = ContentPaths.Full(file); }
        catch (ArgumentException e) { throw new ContentException(file, 1, e.Message); }
        var stamp = FileStamp.Of(full);
        lock (_parsed)
            if (_parsed.TryGetValue(full, out var hit) && hit.Stamp == stamp && stamp != default) return (file, hit.Root);
        var (_, text) = ReadSceneFile(name);
        var root = YamlText.Parse(text, file);
        lock (_parsed) _parsed[full] = new ParsedScene(root, stamp);
        return (file, root);
    }

    internal static (string File, string Text) ReadSceneFile(string name)
    {
        var file = $"scenes/{name}.yaml";
        string full;
        try { full = ContentPaths.Full(file); }
        catch (ArgumentException e) { throw new ContentException(file, 1, e.Message); }
        if (!File.Exists(full)) throw new ContentException(file, 1, $"scene '{name}' not found");
        return (file, YamlText.ReadText(full, file));
    }
}

/// <summary>The scene functions the game calls.</summary>
public static class Scenes
{
    public static Scene Active => Runtime.Current.Scenes.Active;
    public static IReadOnlyList<Scene> Loaded => Runtime.Current.Scenes.Loaded;

    /// <summary>
    /// Loads a scene by name. Inside a frame the load happens at the end of the frame (the calling code finishes
    /// first); outside a frame at once. A broken scene is logged as an error and nothing changes.
    /// </summary>
    public static void Load(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var rt = Runtime.Current;
        if (rt.InFrame) rt.AtEndOfFrame(() => LoadLogged(name, mode));
        else SceneLoader.LoadNow(name, mode);
    }

    private static void LoadLogged(string name, SceneLoadMode mode)
    {
        try { SceneLoader.LoadNow(name, mode); }
        catch (ContentException e) { Diagnostics.Log.Error($"Scene '{name}' could not be loaded:\n{e.Message}"); }
    }

    /// <summary>Loads a scene over several frames: the file is read in the background, then built and activated.</summary>
    public static SceneLoadOperation LoadAsync(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var op = new SceneLoadOperation(name, mode);
        Runtime.Current.Scenes.Track(op);
        return op;
    }

    public static Scene? GetByName(string name) => Runtime.Current.Scenes.GetByName(name);

    public static void Unload(Scene scene) => Runtime.Current.Scenes.Unload(scene);
}

/// <summary>
/// Progress of a load spread over frames: the file is read and parsed in the first frame (0.5), the objects are built
/// in the next (0.9), and the scene is brought to life in the one after (1, done). With <see cref="AllowActivation"/>
/// false it stays at 0.9 until set. Each step is a fixed number of frames so headless runs are repeatable.
/// </summary>
public sealed class SceneLoadOperation
{
    private readonly string _name;
    private readonly SceneLoadMode _mode;
    private (string File, YamlNode Root)? _parsed;
    private Scene? _built;

    internal SceneLoadOperation(string name, SceneLoadMode mode)
    {
        _name = name;
        _mode = mode;
    }

    public float Progress { get; private set; }
    public bool IsDone { get; private set; }
    public bool AllowActivation { get; set; } = true;
    public Scene? Scene => _built;
    /// <summary>Set when the load failed; the error is also logged.</summary>
    public string? Error { get; private set; }
    public event Action<SceneLoadOperation>? Completed;

    internal void Step()
    {
        if (IsDone) return;
        try
        {
            if (_parsed is null && _built is null)
            {
                var (file, root) = SceneLoader.ReadSceneNode(_name);
                PrefabFiles.Prefetch(root);
                if (PoolWork.AnyQueued) TypeWarmup.Start();
                _parsed = (file, root);
                Progress = 0.5f;
                return;
            }
            if (_parsed is { } p)
            {
                _parsed = null;
                _built = SceneLoader.Build(p.Root, _name, p.File, _mode);
                Progress = 0.9f;
                return;
            }
            if (_built is not null && AllowActivation)
            {
                Runtime.Current.Scenes.Activate(_built);
                CastCacheWarmup.Finish();
                Progress = 1f;
                IsDone = true;
                Completed?.Invoke(this);
            }
        }
        catch (Exception e) when (e is ContentException or IOException)
        {
            Error = e.Message;
            Diagnostics.Log.Error($"Scene '{_name}' could not be loaded:\n{e.Message}");
            IsDone = true;
            Progress = 1f;
            Completed?.Invoke(this);
        }
    }
}

/// <summary>Creates object trees from prefab files and resource templates at run time.</summary>
public static class Prefabs
{
    /// <summary>Builds the prefab at <paramref name="path"/> (content-relative) under <paramref name="parent"/> and brings it to life.</summary>
    public static SceneObject Instantiate(string path, Transform? parent = null)
    {
        var root = PrefabFiles.Read(path);
        return InstantiateNode(root, path, parent);
    }

    /// <summary>Loads a resource template by name from content/resources/NAME.yaml and instantiates it as "NAME(Clone)".</summary>
    public static SceneObject InstantiateResource(string name, Transform? parent = null)
    {
        var obj = Instantiate($"resources/{name}.yaml", parent);
        obj.Name = name + "(Clone)";
        return obj;
    }

    /// <summary>Builds a prefab file without bringing it to life and throws away the result; errors as for instantiating.</summary>
    public static void Validate(string path)
    {
        using var stamps = ContentStamps.Building();
        var root = PrefabFiles.Read(path);
        var errors = new ContentErrors();
        var ctx = new ReadContext(path, errors) { PathPrefix = "(validating)/" };
        var scene = Runtime.Current.Scenes.Active;
        var holder = new SceneObject("(validating)", scene);
        holder.SetActive(false);
        var builder = new SceneBuilder(ctx, null);
        var obj = builder.BuildPrefabRoot(root, holder);
        builder.RunBuildSteps();
        if (obj is not null) RebaseAndResolve(ctx, obj, scene);
        SceneObject.DestroyNow(holder);
        errors.ThrowIfAny();
    }

    private static void RebaseAndResolve(ReadContext ctx, SceneObject obj, Scene scene)
    {
        for (int i = 0; i < ctx.Pending.Count; i++) if (ctx.Pending[i].Base is null) ctx.Pending[i] = ctx.Pending[i] with { Base = obj };
        for (int i = 0; i < ctx.PendingEvents.Count; i++) if (ctx.PendingEvents[i].Base is null) ctx.PendingEvents[i] = ctx.PendingEvents[i] with { Base = obj };
        ReferenceResolver.ResolveAll(ctx, scene);
    }

    public static bool ResourceExists(string name) => File.Exists(Path.Combine(ContentPaths.Root, "resources", name + ".yaml"));

    private static SceneObject InstantiateNode(YamlNode node, string file, Transform? parent)
    {
        using var stamps = ContentStamps.Building();
        var errors = new ContentErrors();
        var ctx = new ReadContext(file, errors) { PathPrefix = "(building)/" };
        var scene = parent?.SceneObject.Scene ?? Runtime.Current.Scenes.Active;
        // Build detached from the live tree so nothing comes to life before its references are set.
        var holder = new SceneObject("(building)", scene);
        holder.SetActive(false);
        var builder = new SceneBuilder(ctx, null);
        var obj = builder.BuildPrefabRoot(node, holder);
        builder.RunBuildSteps();
        if (obj is not null) RebaseAndResolve(ctx, obj, scene);
        if (obj is null || errors.Any)
        {
            SceneObject.DestroyNow(holder);
            errors.ThrowIfAny();
            throw new ContentException(file, 1, "prefab could not be built");
        }
        obj.Transform.SetParent(parent, keepWorld: false);
        SceneObject.DestroyNow(holder);
        return obj;
    }
}
