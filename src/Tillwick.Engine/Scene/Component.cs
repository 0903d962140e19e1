// Base of everything attached to a scene object.
namespace Tillwick.Engine;

/// <summary>Where a component is in its life. Calls that need a live component fail with the type's name otherwise.</summary>
public enum ComponentStage
{
    /// <summary>Constructed and configured, but its object has not been active yet: the created hook has not run.</summary>
    Pending,
    /// <summary>The created hook has run.</summary>
    Live,
    /// <summary>Destroyed; never handed out again.</summary>
    Destroyed,
}

/// <summary>
/// A component belongs to exactly one scene object for its whole life. Plain components have no hooks;
/// derive from <see cref="Behaviour"/> for lifecycle calls.
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
    public Transform Transform => SceneObject.Transform;
    private ComponentStage _stage;
    public ComponentStage Stage { get => _stage; internal set { _stage = value; SceneObject.StructureVersion++; } }
    public bool IsDestroyed => Stage == ComponentStage.Destroyed;

    /// <summary>True while attached, not destroyed.</summary>
    public bool IsAlive => _owner is not null && Stage != ComponentStage.Destroyed;

    internal void Attach(SceneObject owner) => _owner = owner;
    internal SceneObject? OwnerOrNull => _owner;

    public string Name => _owner?.Name ?? GetType().Name;
    public string Tag => SceneObject.Tag;

    public T? Get<T>() where T : class => SceneObject.Get<T>();
    public bool TryGet<T>(out T result) where T : class => SceneObject.TryGet(out result);
    public T? GetInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetInChildren<T>(includeInactive);
    public T? GetInParent<T>() where T : class => SceneObject.GetInParent<T>();

    /// <summary>Called by the engine when the component comes to life (first activation of its object). Plain components may override.</summary>
    protected internal virtual void EngineCreate() { }
    protected internal virtual void EngineDestroy() { }
    /// <summary>
    /// Called once for every component of a scene when its build is done, switched on or not, before anything comes
    /// to life: the place to make buffers that would otherwise be made the first time the object is switched on in play.
    /// </summary>
    protected internal virtual void EnginePrepare() { }

    /// <summary>Whether this engine-side value is a live reference (not null and not destroyed).</summary>
    public static bool Live(Component? c) => c is not null && c.Stage != ComponentStage.Destroyed;

    public override string ToString() => _owner is null ? GetType().Name : $"{_owner.Path} ({GetType().Name})";
}
