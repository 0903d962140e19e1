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

    private IEnumerable<Scene> AllScenes()
    {
        foreach (var s in _loaded) yield return s;
        yield return Persistent;
    }

    public SceneObject? FindByName(string name)
    {
        foreach (var s in AllScenes())
            foreach (var root in s.Roots)
            {
                var found = FindIn(root, o => o.Name == name);
                if (found is not null) return found;
            }
        return null;
    }

    public SceneObject? FindByTag(string tag)
    {
        foreach (var s in AllScenes())
            foreach (var root in s.Roots)
            {
                var found = FindIn(root, o => o.Tag == tag);
                if (found is not null) return found;
            }
        return null;
    }

    public List<SceneObject> FindAllByTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var s in AllScenes()) s.Visit(o => { if (o.Tag == tag && o.ActiveInHierarchy) list.Add(o); });
        return list;
    }

    /// <summary>Finds an object by path ("a/b/c") in the loaded scenes.</summary>
    public SceneObject? FindPath(string path)
    {
        foreach (var s in AllScenes())
        {
            var o = s.FindPath(path);
            if (o is not null) return o;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject obj, Func<SceneObject, bool> match)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return null;
        if (match(obj) && obj.ActiveInHierarchy) return obj;
        foreach (var child in obj.Transform.Children)
        {
            var found = FindIn(child.SceneObject, match);
            if (found is not null) return found;
        }
        return null;
    }

    public T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (var s in AllScenes())
            foreach (var root in s.Roots)
            {
                var found = FindComponent<T>(root, includeInactive);
                if (found is not null) return found;
            }
        return null;
    }

    private static T? FindComponent<T>(SceneObject obj, bool includeInactive) where T : class
    {
        if (obj.IsDestroyed || (!includeInactive && !obj.ActiveSelf)) return null;
        if (includeInactive || obj.ActiveInHierarchy)
            foreach (var c in obj.Components)
                if (c is T t && c.Stage != ComponentStage.Destroyed) return t;
        foreach (var child in obj.Transform.Children)
        {
            var found = FindComponent<T>(child.SceneObject, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var s in AllScenes())
            s.Visit(o =>
            {
                if (!includeInactive && !o.ActiveInHierarchy) return;
                foreach (var c in o.Components) if (c is T t && c.Stage != ComponentStage.Destroyed) list.Add(t);
            });
        return list;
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
        foreach (var root in scene.Roots.ToArray()) _runtime.Activate(root);
    }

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
