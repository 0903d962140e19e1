// Resumable routines: C# iterators that wait in game time, for a frame, for a condition or for another routine.
using System.Collections;

namespace Tillwick.Engine;

/// <summary>What a routine can yield. Yielding null waits for the next frame.</summary>
public static class Wait
{
    [ThreadStatic] private static SecondsWait? _seconds;

    /// <summary>
    /// Waits this many seconds of game time (stretches with the time scale; 0 lasts until the next frame). The wait is
    /// read when it is yielded, so yield it at once (<c>yield return Wait.Seconds(2f)</c>): one object serves every
    /// call, and steady play allocates nothing for it. Make a <see cref="SecondsWait"/> to keep a wait for later.
    /// </summary>
    public static SecondsWait Seconds(float seconds)
    {
        var w = _seconds ??= new SecondsWait(0f);
        w.Seconds = seconds;
        return w;
    }

    /// <summary>Waits until the condition is true, checked once a frame from the next frame on.</summary>
    public static ConditionWait Until(Func<bool> condition) => new(condition);
    public static object? NextFrame => null;
}

public sealed class SecondsWait(float seconds) { public float Seconds { get; internal set; } = seconds; }
public sealed class ConditionWait(Func<bool> condition) { public readonly Func<bool> Condition = condition; }

/// <summary>A running routine. Yield it from another routine to wait for it to end.</summary>
public sealed class Routine
{
    internal enum WaitKind : byte { Frame, Seconds, Condition, Routine }

    /// <summary>
    /// Yielded by an endless routine body where one run of it ends: the routine ends there, and starting the same
    /// handle with the same body again (see <see cref="RoutineSlot"/>) goes on from that point, without a new body.
    /// </summary>
    public static readonly object Rest = new();

    internal IEnumerator? Body;
    internal Behaviour? Owner;
    internal WaitKind Kind;
    internal double Remaining;
    internal Func<bool>? Condition;
    internal Routine? Awaited;
    internal bool SurvivesDeactivation;
    internal bool IsDelayedCall;
    /// <summary>Ended at <see cref="Rest"/> (not stopped in the middle of a run).</summary>
    internal bool Rested;
    /// <summary>Where it sits in the scheduler's list, or -1.</summary>
    internal int Index = -1;
    // A pooled delayed call (Behaviour.After): no body, just the call to make when its wait is over.
    internal bool Pooled;
    internal Action? Call;
    internal Delegate? CallWith;
    internal object? Argument;
    internal Action<Delegate, object?>? Invoker;

    public bool IsRunning => Body is not null;

    /// <summary>Ends the routine; it is not resumed again.</summary>
    public void Stop() { Body = null; Condition = null; Awaited = null; Rested = false; }
}

/// <summary>Owns every running routine and resumes them once a frame, in start order.</summary>
internal sealed class RoutineScheduler
{
    private Routine[] _items = new Routine[64];
    private int _count;
    private int _stoppedCount;
    private const double Epsilon = 1e-5;
    // Delayed calls are kept for reuse once ended; a few are made up front so that the first ones in play cost nothing.
    private Routine[] _pool;
    private int _pooled;
    /// <summary>Stands in the list where a reused handle was, until the list is compacted.</summary>
    private static readonly Routine Vacated = new();
    /// <summary>The body of a pooled delayed call: never stepped, only there so that the call counts as running.</summary>
    private static readonly IEnumerator DelayedBody = Array.Empty<object>().GetEnumerator();

    public RoutineScheduler()
    {
        _pool = new Routine[32];
        for (int i = 0; i < _pool.Length; i++) _pool[i] = new Routine { Pooled = true };
        _pooled = _pool.Length;
    }

    public int Count => _count - _stoppedCount;

    public Routine Start(Behaviour owner, IEnumerator body, bool survivesDeactivation, Routine? reuse = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        CheckOwner(owner);
        var r = reuse ?? new Routine();
        if (r.Pooled) throw new ArgumentException("a delayed call's handle cannot run a routine", nameof(reuse));
        Vacate(r);
        r.Body = body; r.Owner = owner; r.SurvivesDeactivation = survivesDeactivation;
        r.Kind = Routine.WaitKind.Frame; r.Remaining = 0; r.Condition = null; r.Awaited = null; r.IsDelayedCall = false; r.Rested = false;
        Append(r);
        Step(r);
        return r;
    }

    /// <summary>Calls <paramref name="call"/> after <paramref name="seconds"/> of game time, as a routine that waits and then calls would; allocates nothing once warm.</summary>
    public void After(Behaviour owner, float seconds, Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        var r = StartDelayed(owner, seconds);
        r.Call = call;
    }

    public void After(Behaviour owner, float seconds, Delegate call, object? argument, Action<Delegate, object?> invoker)
    {
        ArgumentNullException.ThrowIfNull(call);
        var r = StartDelayed(owner, seconds);
        r.CallWith = call; r.Argument = argument; r.Invoker = invoker;
    }

    private Routine StartDelayed(Behaviour owner, float seconds)
    {
        CheckOwner(owner);
        var r = _pooled > 0 ? _pool[--_pooled] : new Routine { Pooled = true };
        r.Body = DelayedBody; r.Owner = owner; r.SurvivesDeactivation = false; r.IsDelayedCall = false; r.Rested = false;
        r.Kind = Routine.WaitKind.Seconds; r.Remaining = seconds; r.Condition = null; r.Awaited = null;
        Append(r);
        return r;
    }

    private static void CheckOwner(Behaviour owner)
    {
        if (owner.Stage == ComponentStage.Destroyed)
            throw new InvalidOperationException($"{owner.GetType().Name} on '{owner.OwnerOrNull?.Path}' is destroyed and cannot start a routine.");
    }

    private void Append(Routine r)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        r.Index = _count;
        _items[_count++] = r;
    }

    /// <summary>A handle started again leaves its old place in the list (it runs from the end, like a new routine).</summary>
    private void Vacate(Routine r)
    {
        if (r.Index < 0) return;
        if (r.Index < _count && ReferenceEquals(_items[r.Index], r)) _items[r.Index] = Vacated;
        r.Index = -1;
    }

    public void StopAll(Behaviour owner, bool includeDelayed)
    {
        for (int i = 0; i < _count; i++)
        {
            var r = _items[i];
            if (ReferenceEquals(r.Owner, owner) && r.Body is not null && (includeDelayed || !r.SurvivesDeactivation)) r.Stop();
        }
    }

    public void StopDelayed(Behaviour owner)
    {
        for (int i = 0; i < _count; i++)
        {
            var r = _items[i];
            if (ReferenceEquals(r.Owner, owner) && r.IsDelayedCall) r.Stop();
        }
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++) _items[i].Index = -1;
        Array.Clear(_items, 0, _count);
        _count = 0;
    }

    /// <summary>Resumes every routine whose wait is over. Routines started during this pass wait for the next frame.</summary>
    public void Tick(float deltaTime)
    {
        int n = _count;
        for (int i = 0; i < n; i++)
        {
            var r = _items[i];
            if (r.Body is null) continue;
            bool ready;
            switch (r.Kind)
            {
                case Routine.WaitKind.Seconds:
                    r.Remaining -= deltaTime;
                    ready = r.Remaining <= Epsilon;
                    break;
                case Routine.WaitKind.Condition:
                    ready = Check(r);
                    break;
                case Routine.WaitKind.Routine:
                    ready = r.Awaited is null || !r.Awaited.IsRunning;
                    break;
                default:
                    ready = true;
                    break;
            }
            if (ready && r.Body is not null) Step(r);
        }
        Compact();
    }

    private static bool Check(Routine r)
    {
        try { return r.Condition!(); }
        catch (Exception e) { Fail(r, e); return false; }
    }

    private void Step(Routine r)
    {
        if (r.Pooled) { CallDelayed(r); return; }
        var body = r.Body!;
        object? yielded;
        try
        {
            if (!body.MoveNext()) { r.Stop(); return; }
            yielded = body.Current;
        }
        catch (Exception e) { Fail(r, e); return; }
        if (r.Body is null) return; // stopped from inside its own step
        switch (yielded)
        {
            case null:
                r.Kind = Routine.WaitKind.Frame;
                break;
            case SecondsWait s:
                r.Kind = Routine.WaitKind.Seconds;
                r.Remaining = s.Seconds;
                break;
            case ConditionWait c:
                r.Kind = Routine.WaitKind.Condition;
                r.Condition = c.Condition;
                break;
            case Routine other:
                r.Kind = Routine.WaitKind.Routine;
                r.Awaited = other;
                break;
            case IEnumerator nested:
                r.Kind = Routine.WaitKind.Routine;
                r.Awaited = Start(r.Owner!, nested, r.SurvivesDeactivation);
                break;
            default:
                if (ReferenceEquals(yielded, Routine.Rest)) { r.Stop(); r.Rested = true; break; }
                Fail(r, new InvalidOperationException($"a routine yielded {yielded.GetType().Name}, which is not a wait"));
                break;
        }
    }

    private static void CallDelayed(Routine r)
    {
        // Ended before the call, as a routine is once its body returns: a call that starts another one gets a fresh entry.
        var call = r.Call; var with = r.CallWith; var argument = r.Argument; var invoker = r.Invoker;
        r.Stop();
        try
        {
            if (call is not null) call();
            else invoker?.Invoke(with!, argument);
        }
        catch (Exception e) { Runtime.ReportException(e, r.Owner, "routine"); }
    }

    private static void Fail(Routine r, Exception e)
    {
        r.Stop();
        Runtime.ReportException(e, r.Owner, "routine");
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var r = _items[i];
            if (r.Body is not null) { r.Index = w; _items[w++] = r; continue; }
            if (ReferenceEquals(r, Vacated)) continue;
            r.Index = -1;
            if (r.Pooled) Recycle(r);
        }
        if (w < _count) Array.Clear(_items, w, _count - w);
        _count = w;
        _stoppedCount = 0;
    }

    private void Recycle(Routine r)
    {
        r.Owner = null; r.Call = null; r.CallWith = null; r.Argument = null; r.Invoker = null;
        if (_pooled == _pool.Length) Array.Resize(ref _pool, _pool.Length * 2);
        _pool[_pooled++] = r;
    }
}

/// <summary>
/// One routine of a behaviour that is started again and again without allocating. Its body is an endless iterator
/// that yields <see cref="Routine.Rest"/> where a run ends: the routine then counts as ended, and the next
/// <see cref="Start"/> goes on from there, into the next run. A body that was stopped in the middle of a run
/// (the behaviour switched off, <see cref="Behaviour.StopRoutines"/>) is made anew at the next start. A start while
/// a run is still going runs another body beside it, as two routines started one after the other would.
/// Make the slot with the behaviour (in its constructor), so nothing is made for it in play.
/// </summary>
public sealed class RoutineSlot
{
    private readonly Behaviour _owner;
    private readonly Func<IEnumerator> _make;
    private Routine[] _handles;
    private IEnumerator[] _bodies;

    public RoutineSlot(Behaviour owner, Func<IEnumerator> make)
    {
        _owner = owner;
        _make = make;
        _handles = [new Routine { Rested = true }];
        _bodies = [make()];
    }

    /// <summary>Whether any run is going.</summary>
    public bool IsRunning
    {
        get
        {
            for (int i = 0; i < _handles.Length; i++) if (_handles[i].IsRunning) return true;
            return false;
        }
    }

    /// <summary>Starts a run: goes on to its first wait at once, like <see cref="Behaviour.StartRoutine(IEnumerator)"/>.</summary>
    public Routine Start()
    {
        int i = 0;
        while (i < _handles.Length && _handles[i].IsRunning) i++;
        if (i == _handles.Length)
        {
            Array.Resize(ref _handles, i + 1);
            Array.Resize(ref _bodies, i + 1);
            _handles[i] = new Routine();
        }
        var handle = _handles[i];
        if (!handle.Rested || _bodies[i] is null) _bodies[i] = _make();
        return Runtime.Current.Routines.Start(_owner, _bodies[i], survivesDeactivation: false, handle);
    }

    /// <summary>Ends every run (the next start makes a fresh body).</summary>
    public void Stop()
    {
        for (int i = 0; i < _handles.Length; i++) _handles[i].Stop();
    }
}
