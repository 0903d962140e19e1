// Scene event lists: designer-wired calls on scene objects, bound once at load.
namespace Tillwick.Engine;

/// <summary>
/// An ordered list of calls (target object, component type, public method, optional constant argument) that a scene
/// file sets up. Firing runs the calls in list order; an unset or empty list does nothing. A call that throws is
/// logged and the next call runs.
/// </summary>
public class EventList
{
    private readonly List<BoundCall> _calls = new();

    public int Count => _calls.Count;
    public IReadOnlyList<BoundCall> Calls => _calls;

    /// <summary>Adds a call bound by the content loader (or by code).</summary>
    public void AddCall(BoundCall call) => _calls.Add(call);

    public void ClearCalls() => _calls.Clear();

    public virtual void Fire()
    {
        for (int i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            try { c.Invoke(); }
            catch (Exception e) { Runtime.ReportException(e, c.TargetComponent, $"event call {c.Describe()}"); }
        }
    }

    /// <summary>Fires a list that may be unset.</summary>
    public static void Fire(EventList? list) => list?.Fire();
}

/// <summary>One bound call of an event list.</summary>
public sealed class BoundCall(Action action, SceneObject? targetObject, Component? targetComponent, string method, object? argument)
{
    public SceneObject? TargetObject { get; } = targetObject;
    public Component? TargetComponent { get; } = targetComponent;
    public string Method { get; } = method;
    public object? Argument { get; } = argument;

    internal void Invoke()
    {
        // A target destroyed since load is skipped, like a missing optional reference.
        if (TargetObject is { IsDestroyed: true }) return;
        if (TargetComponent is { IsDestroyed: true }) return;
        action();
    }

    public string Describe() => $"{TargetObject?.Path}.{TargetComponent?.GetType().Name ?? "SceneObject"}.{Method}";
}

/// <summary>
/// A UI click event: the persistent calls of the scene plus listeners added at run time. A click runs the listeners
/// there were when it began (one added or removed by a listener counts from the next click). Adding and removing
/// listeners between clicks reuses the list's room, so a button handed from step to step makes nothing in play.
/// </summary>
public sealed class ClickEvent : EventList
{
    // Room for a few listeners from the start: the buttons that steps hand on get theirs in play without making anything.
    private Action[] _listeners = new Action[4];
    private int _count;
    private int _firing;
    private bool _staleAfterFire;

    public void AddListener(Action listener)
    {
        // While a click runs over the array, changes go to a copy, so the running click sees what it began with.
        if (_firing > 0 || _count == _listeners.Length) Reallocate(Math.Max(4, _count == _listeners.Length ? _count * 2 : _listeners.Length));
        _listeners[_count++] = listener;
    }

    public void RemoveListener(Action listener)
    {
        int i = Array.LastIndexOf(_listeners, listener, Math.Max(0, _count - 1), _count);
        if (i < 0) return;
        if (_firing > 0) Reallocate(_listeners.Length);
        Array.Copy(_listeners, i + 1, _listeners, i, _count - i - 1);
        _listeners[--_count] = null!;
    }

    /// <summary>Removes every run-time listener; the persistent calls stay.</summary>
    public void RemoveAllListeners()
    {
        if (_firing > 0) { _staleAfterFire = true; _count = 0; return; } // the running click still holds them
        Array.Clear(_listeners, 0, _count);
        _count = 0;
    }

    public int ListenerCount => _count;

    private void Reallocate(int size)
    {
        var bigger = new Action[size];
        Array.Copy(_listeners, bigger, _count);
        _listeners = bigger;
        _staleAfterFire = false;
    }

    public override void Fire()
    {
        base.Fire();
        var snapshot = _listeners;
        int n = _count;
        _firing++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var l = snapshot[i];
                try { l(); }
                catch (Exception e) { Runtime.ReportException(e, null, "click listener"); }
            }
        }
        finally
        {
            _firing--;
            // Listeners removed during the click are let go once no click runs over them.
            if (_firing == 0 && _staleAfterFire && ReferenceEquals(snapshot, _listeners))
            {
                Array.Clear(_listeners, _count, _listeners.Length - _count);
                _staleAfterFire = false;
            }
        }
    }
}
