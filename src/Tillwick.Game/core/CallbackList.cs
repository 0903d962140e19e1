// The game manager's callback lists: ordered lists of parameterless calls that a dispatch under way never sees change.
namespace Tillwick.Game;

/// <summary>Makes a list of the derived type from its entries (lets the shared operators build the right type).</summary>
public interface ICallbackListFactory<TSelf>
{
    static abstract TSelf Make(Action[] entries);
}

/// <summary>
/// An ordered list of (target, operation) entries, each a bound parameterless delegate. A dispatch under way keeps
/// running over the entries it started with, whatever is added or removed meanwhile. Changes outside a dispatch are made
/// in place (no allocation once the list has grown to its size); only a removal during a dispatch copies the entries,
/// so that the running dispatch keeps its own. An empty list is null ("none"), as with delegates: use
/// <c>list += entry</c> and <c>list -= entry</c>.
/// </summary>
public abstract class CallbackList<TSelf> where TSelf : CallbackList<TSelf>, ICallbackListFactory<TSelf>
{
    private Action[] _entries;
    private int _count;
    private int _dispatching;

    protected CallbackList(Action[] entries)
    {
        _entries = entries;
        _count = entries.Length;
    }

    public int Count => _count;

    public ReadOnlySpan<Action> Entries => _entries.AsSpan(0, _count);

    /// <summary>Appends one entry at the end; the same pair may be present more than once.</summary>
    public static TSelf? operator +(CallbackList<TSelf>? list, Action? entry)
    {
        if (entry is null) return (TSelf?)list;
        if (list is null) return TSelf.Make([entry]);
        // A running dispatch reads only its first entries, so writing past them (or into a larger copy) is safe.
        if (list._count == list._entries.Length) Array.Resize(ref list._entries, Math.Max(4, list._count * 2));
        list._entries[list._count++] = entry;
        return (TSelf)list;
    }

    /// <summary>Takes out the last entry equal to <paramref name="entry"/> (same target, same operation); absent: unchanged.</summary>
    public static TSelf? operator -(CallbackList<TSelf>? list, Action? entry)
    {
        if (list is null || entry is null) return (TSelf?)list;
        var old = list._entries;
        int n = list._count, at = -1;
        for (int i = n - 1; i >= 0; i--)
            if (old[i].Equals(entry)) { at = i; break; }
        if (at < 0) return (TSelf)list;
        if (n == 1) { list.Clear(); return null; }
        var next = list._dispatching > 0 ? new Action[old.Length] : old;
        if (!ReferenceEquals(next, old)) Array.Copy(old, 0, next, 0, at);
        Array.Copy(old, at + 1, next, at, n - at - 1);
        next[n - 1] = null!;
        list._entries = next;
        list._count = n - 1;
        return (TSelf)list;
    }

    private void Clear()
    {
        // A dispatch under way still holds the old entries; outside one, drop the references.
        if (_dispatching > 0) _entries = [];
        else Array.Clear(_entries, 0, _count);
        _count = 0;
    }

    /// <summary>Calls every entry in list order. An entry that throws ends the dispatch; the exception goes to the caller.</summary>
    public void Invoke()
    {
        var entries = _entries;
        int n = _count;
        _dispatching++;
        try
        {
            for (int i = 0; i < n; i++) entries[i]();
        }
        finally { _dispatching--; }
    }
}

/// <summary>The initialisers the game manager runs once when it starts.</summary>
public sealed class m_InitAll : CallbackList<m_InitAll>, ICallbackListFactory<m_InitAll>
{
    private m_InitAll(Action[] entries) : base(entries) { }
    static m_InitAll ICallbackListFactory<m_InitAll>.Make(Action[] entries) => new(entries);
}

/// <summary>The per-frame ticks.</summary>
public sealed class TickUpdate : CallbackList<TickUpdate>, ICallbackListFactory<TickUpdate>
{
    private TickUpdate(Action[] entries) : base(entries) { }
    static TickUpdate ICallbackListFactory<TickUpdate>.Make(Action[] entries) => new(entries);
}

/// <summary>The per-physics-step ticks.</summary>
public sealed class FixedTickUpdate : CallbackList<FixedTickUpdate>, ICallbackListFactory<FixedTickUpdate>
{
    private FixedTickUpdate(Action[] entries) : base(entries) { }
    static FixedTickUpdate ICallbackListFactory<FixedTickUpdate>.Make(Action[] entries) => new(entries);
}
