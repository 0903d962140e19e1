// Components with lifecycle hooks, routines and an enabled switch.
using System.Collections;
using System.Reflection;

namespace Tillwick.Engine;

/// <summary>
/// A component the engine calls at fixed moments. Call order for one behaviour:
/// created → enabled → started (before its first frame) → [physics step]* / frame / after animation ... → disabled → destroyed.
/// Hooks do nothing by default; the engine calls a hook only for types that override it (decided once per type).
/// </summary>
public abstract partial class Behaviour : Component
{
    private bool _enabled = true;
    private bool _enabledState;
    /// <summary>The enabled hook has run and the disabled hook has not.</summary>
    internal bool IsEnabledState { get => _enabledState; set { _enabledState = value; SceneObject.StructureVersion++; } }
    internal bool HasStarted;
    internal bool StartQueued;
    internal readonly int[] Slots = [-1, -1, -1];
    internal HookSet Hooks;
    internal int RenderSlot = -1; // place in its render registry list (renderers, terrains), -1 when not listed

    // The hooks are looked up when the behaviour is made (scene building), so that an object switched on later in play
    // does not pay for the lookup then.
    protected Behaviour() { Hooks = HookTable.For(GetType()); }

    /// <summary>The designer's enabled switch. A behaviour runs only when enabled and its object is active in hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Stage != ComponentStage.Live || !SceneObject.ActiveInHierarchy) return;
            if (value) Runtime.Current.EnableBehaviour(this);
            else Runtime.Current.DisableBehaviour(this, endRoutines: false);
        }
    }

    /// <summary>Enabled and active in hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => IsEnabledState && Stage == ComponentStage.Live;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStarted() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnAfterAnimation() { }
    /// <summary>Called by an animator on the same object with the frame's root displacement, instead of applying it.</summary>
    protected internal virtual void OnRootMotion() { }
    protected internal virtual void OnIKPass(int layer) { }
    protected internal virtual void OnTriggerEntered(Component other) { }
    protected internal virtual void OnTriggerLeft(Component other) { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }

    // ---- routines -------------------------------------------------------------------------------------------

    /// <summary>Starts a routine: runs it at once up to its first wait; it is resumed by the engine on later frames.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Current.Routines.Start(this, routine, survivesDeactivation: false);

    /// <summary>
    /// Starts <paramref name="routine"/> in the handle <paramref name="reuse"/> (one this behaviour made or got before,
    /// whatever ran in it is stopped), so that a routine started again and again makes no new handle.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine, Routine? reuse) => Runtime.Current.Routines.Start(this, routine, survivesDeactivation: false, reuse);

    /// <summary>
    /// Calls <paramref name="call"/> after <paramref name="seconds"/> of game time, exactly as a routine that waits
    /// <see cref="Wait.Seconds"/> and then calls it would (it ends with the behaviour's routines), without allocating:
    /// keep the delegate in a field.
    /// </summary>
    public void After(float seconds, Action call) => Runtime.Current.Routines.After(this, seconds, call);

    /// <summary>As <see cref="After(float, Action)"/>, handing <paramref name="argument"/> to the call.</summary>
    public void After<T>(float seconds, Action<T> call, T argument) where T : class? =>
        Runtime.Current.Routines.After(this, seconds, call, argument, DelayedInvoker<T>.Invoke);

    /// <summary>
    /// Makes what <see cref="After{T}(float, Action{T}, T)"/> needs for arguments of type <typeparamref name="T"/> now
    /// (call it where the behaviour is made), so that its first delayed call in play makes nothing.
    /// </summary>
    protected static void PrepareAfter<T>() where T : class? => DelayedInvoker<T>.Prepare();

    /// <summary>Ends every routine this behaviour owns (including delayed calls).</summary>
    public void StopRoutines() => Runtime.Current.Routines.StopAll(this, includeDelayed: true);

    /// <summary>Ends one routine.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this behaviour after <paramref name="seconds"/> of game time.</summary>
    public void InvokeLater(string methodName, float seconds)
    {
        var action = DelayedCalls.Resolve(this, methodName);
        Runtime.Current.Routines.Start(this, DelayedCalls.Run(action, seconds), survivesDeactivation: true).IsDelayedCall = true;
    }

    /// <summary>Cancels every pending <see cref="InvokeLater"/> call of this behaviour.</summary>
    public void CancelDelayedCalls() => Runtime.Current.Routines.StopDelayed(this);

    protected internal override void EngineCreate() => Runtime.Current.CreateBehaviour(this);
}

internal static class DelayedInvoker<T> where T : class?
{
    public static readonly Action<Delegate, object?> Invoke = static (call, argument) => ((Action<T>)call)((T)argument!);

    public static void Prepare() => GC.KeepAlive(Invoke);
}

internal static class DelayedCalls
{
    private static readonly Dictionary<(Type, string), MethodInfo> _cache = new();

    public static Action Resolve(Behaviour target, string name)
    {
        var type = target.GetType();
        if (!_cache.TryGetValue((type, name), out var method))
        {
            method = FindMethod(type, name) ?? throw new MissingMethodException($"{type.Name} has no parameterless method '{name}'.");
            _cache[(type, name)] = method;
        }
        return (Action)method.CreateDelegate(typeof(Action), target);
    }

    private static MethodInfo? FindMethod(Type? type, string name)
    {
        for (; type is not null; type = type.BaseType)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null && m.ReturnType == typeof(void)) return m;
        }
        return null;
    }

    public static IEnumerator Run(Action action, float seconds)
    {
        yield return Wait.Seconds(seconds);
        action();
    }
}

[Flags]
internal enum HookSet
{
    None = 0,
    Created = 1 << 0, Enabled = 1 << 1, Started = 1 << 2, Frame = 1 << 3, PhysicsStep = 1 << 4, AfterAnimation = 1 << 5,
    RootDisplacement = 1 << 6, IKPass = 1 << 7, TriggerEntered = 1 << 8, TriggerLeft = 1 << 9, Disabled = 1 << 10, Destroyed = 1 << 11,
}

internal static class HookTable
{
    // Tables of reference types only: their code comes compiled ahead of time, where a table of a value type would be
    // compiled at its first use, during the first scene load. Read without a lock: the warm-up workers fill it while
    // the main thread builds, and a worker holding a lock when the busy machine takes its core away held up the build.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, object> _cache = new();
    private sealed record Hook(string Name, Type[] Args, HookSet Flag);
    private static readonly Hook[] _hooks =
    [
        new(nameof(Behaviour.OnCreated), Type.EmptyTypes, HookSet.Created),
        new(nameof(Behaviour.OnEnabled), Type.EmptyTypes, HookSet.Enabled),
        new(nameof(Behaviour.OnStarted), Type.EmptyTypes, HookSet.Started),
        new(nameof(Behaviour.OnFrame), Type.EmptyTypes, HookSet.Frame),
        new(nameof(Behaviour.OnPhysicsStep), Type.EmptyTypes, HookSet.PhysicsStep),
        new(nameof(Behaviour.OnAfterAnimation), Type.EmptyTypes, HookSet.AfterAnimation),
        new(nameof(Behaviour.OnRootMotion), Type.EmptyTypes, HookSet.RootDisplacement),
        new(nameof(Behaviour.OnIKPass), [typeof(int)], HookSet.IKPass),
        new(nameof(Behaviour.OnTriggerEntered), [typeof(Component)], HookSet.TriggerEntered),
        new(nameof(Behaviour.OnTriggerLeft), [typeof(Component)], HookSet.TriggerLeft),
        new(nameof(Behaviour.OnDisabled), Type.EmptyTypes, HookSet.Disabled),
        new(nameof(Behaviour.OnDestroyed), Type.EmptyTypes, HookSet.Destroyed),
    ];

    private static int HookIndex(string name)
    {
        for (int i = 0; i < _hooks.Length; i++) if (string.Equals(_hooks[i].Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    private static bool Takes(MethodInfo m, Type[] args)
    {
        var ps = m.GetParameters();
        if (ps.Length != args.Length) return false;
        for (int i = 0; i < ps.Length; i++) if (ps[i].ParameterType != args[i]) return false;
        return true;
    }

    private static bool IsMoreDerived(Type? a, Type? b) => a is not null && b is not null && a != b && a.IsSubclassOf(b);

    public static HookSet For(Type type)
    {
        if (_cache.TryGetValue(type, out var known)) return (HookSet)known;
        // One walk over the type's methods (a look-up by name walked them once for each hook): for each hook, the most
        // derived method of its name and parameters, which counts unless it is the base class's own.
        HookSet set = 0;
        var found = new MethodInfo?[_hooks.Length];
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public))
        {
            int h = HookIndex(m.Name);
            if (h < 0 || !Takes(m, _hooks[h].Args)) continue;
            if (found[h] is not { } other || IsMoreDerived(m.DeclaringType, other.DeclaringType)) found[h] = m;
        }
        for (int h = 0; h < _hooks.Length; h++)
            if (found[h] is { } m && m.DeclaringType != typeof(Behaviour)) set |= _hooks[h].Flag;
        _cache.TryAdd(type, set);
        return set;
    }
}
