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

/// <summary>A UI click event: the persistent calls of the scene plus listeners added at run time.</summary>
public sealed class ClickEvent : EventList
{
    private Action[] _listeners = [];

    public void AddListener(Action listener) => _listeners = [.. _listeners, listener];

    public void RemoveListener(Action listener)
    {
        int i = Array.LastIndexOf(_listeners, listener);
        if (i < 0) return;
        var list = _listeners.ToList();
        list.RemoveAt(i);
        _listeners = list.ToArray();
    }

    /// <summary>Removes every run-time listener; the persistent calls stay.</summary>
    public void RemoveAllListeners() => _listeners = [];

    public int ListenerCount => _listeners.Length;

    public override void Fire()
    {
        base.Fire();
        var snapshot = _listeners;
        foreach (var l in snapshot)
        {
            try { l(); }
            catch (Exception e) { Runtime.ReportException(e, null, "click listener"); }
        }
    }
}
