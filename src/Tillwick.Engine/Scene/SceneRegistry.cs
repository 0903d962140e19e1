// The loaded scenes: the active one, the persistent one, loading single and additive, searches over all of them.
namespace Tillwick.Engine;

public enum SceneLoadMode { Single, Additive }

public sealed partial class SceneRegistry
{
    private readonly Runtime _runtime;
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneLoadOperation> _async = new();
    private readonly HashSet<Scene> _building = new();
    private Scene? _active;

    internal SceneRegistry(Runtime runtime)
    {
        _runtime = runtime;
        Persistent = new Scene("(persistent)");
    }

    /// <summary>Holds the objects kept across scene loads.</summary>
    public Scene Persistent { get; }

    /// <summary>The scene new objects go to; the first scene loaded singly.</summary>
    public Scene Active => _active ??= AddEmpty("(untitled)");

    /// <summary>Every loaded scene in load order, without the persistent one.</summary>
    public IReadOnlyList<Scene> Loaded => _loaded;

    internal Scene SceneForNewObjects => Active;

    internal bool IsBuilding(Scene? scene) => scene is not null && _building.Contains(scene);

    public Scene? GetByName(string name)
    {
        foreach (var s in _loaded) if (s.Name == name) return s;
        return null;
    }

    public void SetActive(Scene scene) { if (_loaded.Contains(scene)) _active = scene; }

    private Scene AddEmpty(string name)
    {
        var s = new Scene(name);
        _loaded.Add(s);
        return s;
    }

    /// <summary>Creates an empty scene (tests, code-built scenes) and makes it active when none is.</summary>
    public Scene CreateEmpty(string name)
    {
        var s = AddEmpty(name);
        _active ??= s;
        return s;
    }

    // ---- searches ------------------------------------------------------------------------------------------------

    // The searches walk the trees with index loops (a foreach over a component or child list would make an
    // enumerator for every object visited: the singleton fallbacks and path targets search the whole farm), and they
    // skip a switched-off object's whole subtree, so everything they reach is active in the hierarchy.

    private Scene SceneAt(int i) => i < _loaded.Count ? _loaded[i] : Persistent;
    private int SceneCount => _loaded.Count + 1;

    public SceneObject? FindByName(string name)
    {
        for (int i = 0; i < SceneCount; i++)
        {
            var roots = SceneAt(i).Roots;
            for (int r = 0; r < roots.Count; r++)
                if (FindIn(roots[r], name, byTag: false) is { } found) return found;
        }
        return null;
    }

    public SceneObject? FindByTag(string tag)
    {
        for (int i = 0; i < SceneCount; i++)
        {
            var roots = SceneAt(i).Roots;
            for (int r = 0; r < roots.Count; r++)
                if (FindIn(roots[r], tag, byTag: true) is { } found) return found;
        }
        return null;
    }

    public List<SceneObject> FindAllByTag(string tag)
    {
        var list = new List<SceneObject>();
        for (int i = 0; i < SceneCount; i++)
        {
            var roots = SceneAt(i).Roots;
            for (int r = 0; r < roots.Count; r++) CollectByTag(roots[r], tag, list);
        }
        return list;
    }

    private static void CollectByTag(SceneObject obj, string tag, List<SceneObject> into)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        if (obj.Tag == tag) into.Add(obj);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectByTag(children[i].SceneObject, tag, into);
    }

    /// <summary>Finds an object by path ("a/b/c") in the loaded scenes.</summary>
    public SceneObject? FindPath(string path)
    {
        for (int i = 0; i < SceneCount; i++)
            if (SceneAt(i).FindPath(path) is { } o) return o;
        return null;
    }

    private static SceneObject? FindIn(SceneObject obj, string value, bool byTag)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return null;
        if ((byTag ? obj.Tag : obj.Name) == value) return obj;
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (FindIn(children[i].SceneObject, value, byTag) is { } found) return found;
        return null;
    }

    public T? FindFirst<T>(bool includeInactive) where T : class
    {
        for (int i = 0; i < SceneCount; i++)
        {
            var roots = SceneAt(i).Roots;
            for (int r = 0; r < roots.Count; r++)
                if (FindComponent<T>(roots[r], includeInactive) is { } found) return found;
        }
        return null;
    }

    private static T? FindComponent<T>(SceneObject obj, bool includeInactive) where T : class
    {
        if (obj.IsDestroyed || (!includeInactive && !obj.ActiveSelf)) return null;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && comps[i].Stage != ComponentStage.Destroyed) return t;
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (FindComponent<T>(children[i].SceneObject, includeInactive) is { } found) return found;
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        FindAll(list, includeInactive);
        return list;
    }

    public void FindAll<T>(List<T> into, bool includeInactive) where T : class
    {
        into.Clear();
        for (int i = 0; i < SceneCount; i++)
        {
            var roots = SceneAt(i).Roots;
            for (int r = 0; r < roots.Count; r++) CollectAll(roots[r], includeInactive, into);
        }
    }

    private static void CollectAll<T>(SceneObject obj, bool includeInactive, List<T> into) where T : class
    {
        if (!includeInactive && !obj.ActiveSelf) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && comps[i].Stage != ComponentStage.Destroyed) into.Add(t);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectAll(children[i].SceneObject, includeInactive, into);
    }

    // ---- unloading --------------------------------------------------------------------------------------------

    internal void UnloadAllExceptPersistent()
    {
        foreach (var s in _loaded.ToArray()) Unload(s);
        _active = null;
    }

    public void Unload(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray()) _runtime.DestroyObjectNow(root);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (ReferenceEquals(_active, scene)) _active = _loaded.Count > 0 ? _loaded[0] : null;
    }

    // ---- building (used by the content loader) -------------------------------------------------------------

    /// <summary>Starts building a scene: objects created in it are not brought to life until <see cref="Activate"/>.</summary>
    internal Scene BeginBuild(string name, string? file, SceneLoadMode mode)
    {
        if (mode == SceneLoadMode.Single) UnloadAllExceptPersistent();
        var scene = new Scene(name, file) { IsActivated = false };
        _building.Add(scene);
        _loaded.Add(scene);
        if (mode == SceneLoadMode.Single || _active is null) _active = scene;
        return scene;
    }

    /// <summary>Abandons a scene whose build failed.</summary>
    internal void AbortBuild(Scene scene)
    {
        _building.Remove(scene);
        foreach (var root in scene.Roots.ToArray()) _runtime.DestroyObjectNow(root);
        _loaded.Remove(scene);
        scene.IsLoaded = false;
        if (ReferenceEquals(_active, scene)) _active = _loaded.Count > 0 ? _loaded[0] : null;
    }

    /// <summary>Creates and enables every component of the scene in file order; starts follow in the next frame.</summary>
    internal void Activate(Scene scene)
    {
        _building.Remove(scene);
        scene.IsActivated = true;
        scene.Visit(Prepare);
        foreach (var root in scene.Roots.ToArray()) _runtime.Activate(root);
        _runtime.FindSystem<Physics.PhysicsWorld>()?.AttachGroundNow();
        _runtime.FindSystem<Physics.PhysicsWorld>()?.PrepareSwitchedOff();
        _runtime.FindSystem<Physics.PhysicsWorld>()?.PrepareRayIndex();
        // Else (see the scene's build) when this load's bringing to life handed work to the thread pool.
        if (Content.PoolWork.AnyQueued) Storage.Preferences.PrepareWriting();
    }

    private static readonly Action<SceneObject> Prepare = static obj =>
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            try { comps[i].EnginePrepare(); }
            catch (Exception e) { Runtime.ReportException(e, comps[i], "prepare"); }
        }
    };

    internal void StepAsyncLoads()
    {
        if (_async.Count == 0) return;
        foreach (var op in _async.ToArray())
        {
            op.Step();
            if (op.IsDone) _async.Remove(op);
        }
    }

    internal void Track(SceneLoadOperation op) => _async.Add(op);
}
