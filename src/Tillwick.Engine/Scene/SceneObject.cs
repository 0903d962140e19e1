// A node of a scene: name, tag, layer, active switch, transform and ordered components.
namespace Tillwick.Engine;

public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private string _name;

    /// <summary>Creates an object in the active scene (or the scene being built when loading).</summary>
    public SceneObject(string name = "Object") : this(name, Runtime.Current.Scenes.SceneForNewObjects) { }

    internal SceneObject(string name, Scene? scene)
    {
        _name = name;
        Transform = new Transform(this);
        Scene = scene;
        scene?.AddRoot(this);
    }

    /// <summary>The object's name; a new one counts as a change of the tree's shape (for caches of paths below it).</summary>
    public string Name
    {
        get => _name;
        set
        {
            value ??= "";
            if (string.Equals(_name, value, StringComparison.Ordinal)) return;
            _name = value;
            HierarchyVersion++;
        }
    }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Layer number 0..31 (named layers come from content/settings/layers.yaml).</summary>
    public int Layer
    {
        get => _layer;
        set { if (_layer == value) return; _layer = value; Interlocked.Increment(ref s_layerChanges); }
    }
    private int _layer;
    private static int s_layerChanges;
    /// <summary>Changes whenever any object's layer changes (queries keeping layers aside look again).</summary>
    internal static int LayerChanges => Volatile.Read(ref s_layerChanges);
    public Transform Transform { get; }
    public Scene? Scene { get; private set; }
    public bool IsDestroyed { get => _destroyed; internal set { _destroyed = value; StructureVersion++; } }
    private bool _destroyed;

    /// <summary>
    /// Grows whenever any object's tree changes shape or life (an active switch, a parent or sibling order, a component
    /// added, removed, enabled, disabled, created or destroyed), in any runtime: systems that cache what they found in
    /// a tree (the UI layout) compare it to notice that they must look again.
    /// </summary>
    internal static int StructureVersion;
    /// <summary>
    /// Grows only when an object changes parent, leaves its parent or is renamed, or a component is attached or removed
    /// (not on switches or life changes): caches of what lies below an object (the animators' figures and the bones
    /// they found by path) compare it.
    /// </summary>
    internal static int HierarchyVersion;
    internal bool DestroyQueued;
    /// <summary>The content file and line this object came from, for error messages.</summary>
    public string? Source => _sourceFile is null ? null : $"{_sourceFile}:{_sourceLine}";
    private string? _sourceFile;
    private int _sourceLine;

    /// <summary>Notes where the object was written (the text is made only when asked for).</summary>
    internal void SetSource(string file, int line) { _sourceFile = file; _sourceLine = line; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = Transform; t is not null; t = t.Parent) if (!t.SceneObject._activeSelf) return false;
            return Scene is null || Scene.IsActivated;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Path from the scene root: "a/b/c".</summary>
    public string Path
    {
        get
        {
            var parent = Transform.Parent;
            return parent is null ? _name : parent.SceneObject.Path + "/" + _name;
        }
    }

    /// <summary>Switches the object on or off. Switching on creates components not created yet and enables behaviours; switching off disables them and ends their routines.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        var was = ActiveInHierarchy;
        _activeSelf = value;
        StructureVersion++;
        Runtime.Current.OnActiveChanged(this, was);
    }

    internal void OnHierarchyChanged(bool wasActive) => Runtime.Current.OnActiveChanged(this, wasActive);

    internal void MoveToScene(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children) child.SceneObject.MoveToScene(scene);
    }

    internal void SetSceneRoot(Scene? scene)
    {
        if (Transform.Parent is not null) throw new InvalidOperationException($"Only root objects can move between scenes ('{Path}').");
        Scene?.RemoveRoot(this);
        MoveToScene(scene);
        scene?.AddRoot(this);
    }

    // ---- components ------------------------------------------------------------------------------------------

    public T Add<T>() where T : Component, new() => (T)Add(new T());

    public Component Add(Type type) => Add((Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException(type.Name)));

    /// <summary>Attaches a configured component. If the object is active in hierarchy it comes to life at once.</summary>
    public Component Add(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed object '{Path}'.");
        component.Attach(this);
        _components.Add(component);
        StructureVersion++; HierarchyVersion++;
        if (ActiveInHierarchy && !Runtime.Current.Scenes.IsBuilding(Scene)) Runtime.Current.BringToLife(component);
        return component;
    }

    /// <summary>Attaches a component without bringing it to life (scene building).</summary>
    internal void AddQuiet(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        StructureVersion++; HierarchyVersion++;
    }

    internal void RemoveComponent(Component component) { _components.Remove(component); StructureVersion++; HierarchyVersion++; }

    public T? Get<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && c.Stage != ComponentStage.Destroyed) return t;
        return null;
    }

    public Component? Get(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && c.Stage != ComponentStage.Destroyed) return c;
        return null;
    }

    public bool TryGet<T>(out T result) where T : class
    {
        result = Get<T>()!;
        return result is not null;
    }

    public List<T> GetAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && c.Stage != ComponentStage.Destroyed) list.Add(t);
        return list;
    }

    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = Get<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetAllInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components) if (c is T t && c.Stage != ComponentStage.Destroyed) list.Add(t);
        foreach (var child in Transform.Children) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.Get<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    // ---- static helpers -------------------------------------------------------------------------------------

    /// <summary>Destroys the object (with its children and components) at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj) { if (obj is not null) Runtime.Current.QueueDestroy(obj); }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public static void Destroy(Component? component) { if (component is not null) Runtime.Current.QueueDestroy(component); }

    /// <summary>Destroys at once.</summary>
    public static void DestroyNow(SceneObject? obj) { if (obj is not null) Runtime.Current.DestroyObjectNow(obj); }
    public static void DestroyNow(Component? component) { if (component is not null) Runtime.Current.DestroyComponentNow(component); }

    /// <summary>Moves a root object into the persistent scene that outlives scene loads.</summary>
    public static void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        root.SetSceneRoot(Runtime.Current.Scenes.Persistent);
    }

    /// <summary>The first active object with that name among loaded scenes, or null.</summary>
    public static SceneObject? FindByName(string name) => Runtime.Current.Scenes.FindByName(name);

    /// <summary>The first active object with that tag among loaded scenes, or null.</summary>
    public static SceneObject? FindByTag(string tag) => Runtime.Current.Scenes.FindByTag(tag);

    public static List<SceneObject> FindAllByTag(string tag) => Runtime.Current.Scenes.FindAllByTag(tag);

    /// <summary>The first live component of type T on an active object among loaded scenes, or null.</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class => Runtime.Current.Scenes.FindFirst<T>(includeInactive);

    public static List<T> FindAll<T>(bool includeInactive = false) where T : class => Runtime.Current.Scenes.FindAll<T>(includeInactive);
    /// <summary>As <see cref="FindAll{T}(bool)"/>, into <paramref name="into"/> (cleared first), so that a search repeated in play makes no list.</summary>
    public static void FindAll<T>(List<T> into, bool includeInactive = false) where T : class => Runtime.Current.Scenes.FindAll(into, includeInactive);

    public override string ToString() => Path;
}
