// Resumable routines: C# iterators that wait in game time, for a frame, for a condition or for another routine.
using System.Collections;

namespace Tillwick.Engine;

/// <summary>What a routine can yield. Yielding null waits for the next frame.</summary>
public static class Wait
{
    /// <summary>Waits this many seconds of game time (stretches with the time scale; 0 lasts until the next frame).</summary>
    public static SecondsWait Seconds(float seconds) => new(seconds);
    /// <summary>Waits until the condition is true, checked once a frame from the next frame on.</summary>
    public static ConditionWait Until(Func<bool> condition) => new(condition);
    public static object? NextFrame => null;
}

public sealed class SecondsWait(float seconds) { public readonly float Seconds = seconds; }
public sealed class ConditionWait(Func<bool> condition) { public readonly Func<bool> Condition = condition; }

/// <summary>A running routine. Yield it from another routine to wait for it to end.</summary>
public sealed class Routine
{
    internal enum WaitKind : byte { Frame, Seconds, Condition, Routine }

    internal IEnumerator? Body;
    internal Behaviour? Owner;
    internal WaitKind Kind;
    internal double Remaining;
    internal Func<bool>? Condition;
    internal Routine? Awaited;
    internal bool SurvivesDeactivation;
    internal bool IsDelayedCall;

    public bool IsRunning => Body is not null;

    /// <summary>Ends the routine; it is not resumed again.</summary>
    public void Stop() { Body = null; Condition = null; Awaited = null; }
}

/// <summary>Owns every running routine and resumes them once a frame, in start order.</summary>
internal sealed class RoutineScheduler
{
    private Routine[] _items = new Routine[64];
    private int _count;
    private int _stoppedCount;
    private const double Epsilon = 1e-5;

    public int Count => _count - _stoppedCount;

    public Routine Start(Behaviour owner, IEnumerator body, bool survivesDeactivation)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.Stage == ComponentStage.Destroyed)
            throw new InvalidOperationException($"{owner.GetType().Name} on '{owner.OwnerOrNull?.Path}' is destroyed and cannot start a routine.");
        var r = new Routine { Body = body, Owner = owner, SurvivesDeactivation = survivesDeactivation };
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = r;
        Step(r);
        return r;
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

    public void Clear() { Array.Clear(_items, 0, _count); _count = 0; }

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
                Fail(r, new InvalidOperationException($"a routine yielded {yielded.GetType().Name}, which is not a wait"));
                break;
        }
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
            if (r.Body is not null) _items[w++] = r;
        }
        if (w < _count) Array.Clear(_items, w, _count - w);
        _count = w;
        _stoppedCount = 0;
    }
}
