// The engine's state for one run: time, scenes, lifecycle bookkeeping, routines and the frame loop.
namespace Tillwick.Engine;

/// <summary>
/// One frame (<see cref="Frame"/>): input → starts → physics steps (physics-step hooks, physics world, triggers) →
/// frame hooks → routines → animation → after-animation hooks → camera → interface → end-of-frame destroys and
/// pending scene loads → preferences flushed if changed.
/// </summary>
public sealed partial class Runtime
{
    private static Runtime? _current;

    /// <summary>The runtime of this process. Tests and hosts replace it with <see cref="Reset"/>.</summary>
    public static Runtime Current => _current ??= new Runtime();

    /// <summary>Tears down the current runtime and starts a fresh one (new time, no scenes, no systems).</summary>
    public static Runtime Reset()
    {
        Resetting?.Invoke();
        _current?.Shutdown();
        _current = new Runtime();
        return _current;
    }

    /// <summary>Raised before a reset, for kits that keep process-wide lists.</summary>
    public static event Action? Resetting;

    internal readonly TimeState Time = new();
    internal readonly RoutineScheduler Routines = new();
    public SceneRegistry Scenes { get; }

    private readonly HookList _frame = new(0);
    private readonly HookList _physics = new(1);
    private readonly HookList _afterAnimation = new(2);
    // Each queue has a second list that the pass over it takes (the two swap), so that queued starts, destroys and
    // end-of-frame calls are run without a copy being made.
    private List<Behaviour> _pendingStart = new(), _startBatch = new();
    private List<SceneObject> _destroyObjects = new(), _destroyObjectsBatch = new();
    private List<Component> _destroyComponents = new(), _destroyComponentsBatch = new();
    private readonly List<EngineSystem> _systems = new();
    private readonly Dictionary<Type, EngineSystem> _systemByType = new();
    private EngineSystem[][] _byStage = new EngineSystem[5][];
    private List<Action> _endOfFrame = new(), _endOfFrameBatch = new();

    private static readonly Action<Behaviour> CallFrame = static b => b.OnFrame();
    private static readonly Action<Behaviour> CallPhysics = static b => b.OnPhysicsStep();
    private static readonly Action<Behaviour> CallAfterAnimation = static b => b.OnAfterAnimation();

    internal int FrameHookCount => _frame.Count;
    public bool InFrame { get; private set; }
    public bool QuitRequested { get; private set; }
    public int QuitCode { get; private set; }
    /// <summary>Maximum physics steps per frame; a slow frame drops the rest of the accumulated time.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    private Runtime()
    {
        Scenes = new SceneRegistry(this);
        for (int i = 0; i < _byStage.Length; i++) _byStage[i] = [];
    }

    public void RequestQuit(int code = 0) { QuitRequested = true; QuitCode = code; }

    // ---- systems ---------------------------------------------------------------------------------------------

    public T GetSystem<T>() where T : EngineSystem, new()
    {
        // Asked for many times a frame (every ray cast asks for the physics world): the last runtime that asked for
        // this type and its answer are kept beside the type, so a repeated question costs a comparison, not a lookup.
        if (SystemOfType<T>.Last is { } last && ReferenceEquals(last.Owner, this)) return last.System;
        if (!_systemByType.TryGetValue(typeof(T), out var s))
        {
            s = new T();
            _systemByType[typeof(T)] = s;
            _systems.Add(s);
            var stage = (int)s.Stage;
            _byStage[stage] = [.. _byStage[stage], s];
        }
        var system = (T)s;
        // One object holds the pair, so a reader never sees one runtime's system paired with another runtime.
        SystemOfType<T>.Last = new SystemOfType<T>(this, system);
        return system;
    }

    /// <summary>The system of type <typeparamref name="T"/> that a runtime gave last (systems are never taken out of a runtime).</summary>
    private sealed class SystemOfType<T>(Runtime owner, T system) where T : EngineSystem
    {
        public static SystemOfType<T>? Last;
        public readonly Runtime Owner = owner;
        public readonly T System = system;
    }

    public T? FindSystem<T>() where T : EngineSystem => _systemByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Runs an action once at the end of the current frame (or at the end of the next one when called outside a frame).</summary>
    public void AtEndOfFrame(Action action) => _endOfFrame.Add(action);

    // ---- the frame ---------------------------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="realSeconds"/> of real time.</summary>
    public void Frame(float realSeconds)
    {
        InFrame = true;
        try
        {
            Time.Advance(realSeconds);
            RunStage(FrameStage.Input);
            Scenes.StepAsyncLoads();
            RunStarts();

            Time.FixedAccumulator += Time.DeltaTime;
            int steps = 0;
            while (Time.FixedAccumulator >= Time.FixedDeltaTime - 1e-7)
            {
                Time.FixedAccumulator -= Time.FixedDeltaTime;
                if (++steps > MaxPhysicsStepsPerFrame) { Time.FixedAccumulator = 0; break; }
                Time.InFixedStep = true;
                try
                {
                    _physics.Dispatch(CallPhysics, "physics step");
                    RunStage(FrameStage.PhysicsStep);
                }
                finally { Time.InFixedStep = false; }
            }

            _frame.Dispatch(CallFrame, "frame");
            Routines.Tick(Time.DeltaTime);
            RunStage(FrameStage.Animation);
            _afterAnimation.Dispatch(CallAfterAnimation, "after animation");
            RunStage(FrameStage.Camera);
            RunStage(FrameStage.Interface);
            EndOfFrame();
        }
        finally { InFrame = false; }
        Storage.Preferences.FlushIfChanged();
    }

    private void RunStage(FrameStage stage)
    {
        var list = _byStage[(int)stage];
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i].Run(); }
            catch (Exception e) { ReportException(e, null, list[i].GetType().Name); }
        }
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Starts queued while starting (a start that creates objects) run in the next frame.
        var batch = Take(ref _pendingStart, ref _startBatch);
        try
        {
            for (int i = 0; i < batch.Count; i++)
            {
                var b = batch[i];
                b.StartQueued = false;
                if (b.Stage != ComponentStage.Live || b.HasStarted) continue;
                if (!b.IsEnabledState) { continue; } // queued again when enabled
                b.HasStarted = true;
                try { b.OnStarted(); }
                catch (Exception e) { ReportException(e, b, "start"); }
            }
        }
        finally { batch.Clear(); }
    }

    private void EndOfFrame()
    {
        // Repeat: destroy hooks may destroy more.
        for (int guard = 0; guard < 16 && (_destroyObjects.Count > 0 || _destroyComponents.Count > 0 || _endOfFrame.Count > 0); guard++)
        {
            if (_destroyComponents.Count > 0)
            {
                var comps = Take(ref _destroyComponents, ref _destroyComponentsBatch);
                try { for (int i = 0; i < comps.Count; i++) DestroyComponentNow(comps[i]); }
                finally { comps.Clear(); }
            }
            if (_destroyObjects.Count > 0)
            {
                var objs = Take(ref _destroyObjects, ref _destroyObjectsBatch);
                try { for (int i = 0; i < objs.Count; i++) DestroyObjectNow(objs[i]); }
                finally { objs.Clear(); }
            }
            if (_endOfFrame.Count > 0)
            {
                var actions = Take(ref _endOfFrame, ref _endOfFrameBatch);
                try
                {
                    for (int i = 0; i < actions.Count; i++)
                    {
                        try { actions[i](); }
                        catch (Exception e) { ReportException(e, null, "end of frame"); }
                    }
                }
                finally { actions.Clear(); }
            }
        }
    }

    /// <summary>Hands the queue's items to a pass and leaves an empty list (the previous pass's) to queue into meanwhile.</summary>
    private static List<T> Take<T>(ref List<T> queue, ref List<T> spare)
    {
        var taken = queue;
        queue = spare;
        spare = taken;
        return taken;
    }

    // ---- errors --------------------------------------------------------------------------------------------

    /// <summary>Logs an exception thrown by game code with the object's path and the component's type; the frame goes on.</summary>
    public static void ReportException(Exception e, Component? where, string moment)
    {
        var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
        var who = where is null ? "" : $" in {where.GetType().Name} on '{where.OwnerOrNull?.Path}'";
        Diagnostics.Log.Error($"{inner.GetType().Name}{who} ({moment}): {inner.Message}\n{inner.StackTrace}", where);
    }

    private void Shutdown()
    {
        // Everything of this run counts as destroyed from now on (without calling hooks: a reset is not a game event),
        // so references kept in statics across a reset are never handed out as live.
        foreach (var scene in Scenes.Loaded.ToArray()) scene.Visit(MarkDestroyed);
        Scenes.Persistent.Visit(MarkDestroyed);
        foreach (var s in _systems)
        {
            try { s.Shutdown(); } catch (Exception e) { ReportException(e, null, "shutdown"); }
        }
        Routines.Clear();
        _frame.Clear(); _physics.Clear(); _afterAnimation.Clear();
    }

    private static void MarkDestroyed(SceneObject obj)
    {
        foreach (var c in obj.Components) c.Stage = ComponentStage.Destroyed;
        obj.IsDestroyed = true;
    }
}
