// The game manager's callback lists: immutable ordered lists of parameterless calls, replaced on every change.
namespace Tillwick.Game;

/// <summary>Makes a list of the derived type from its entries (lets the shared operators build the right type).</summary>
public interface ICallbackListFactory<TSelf>
{
    static abstract TSelf Make(Action[] entries);
}

/// <summary>
/// An ordered list of (target, operation) entries, each a bound parameterless delegate. The list is a value: adding or
/// removing builds a new list, so a dispatch under way keeps running over the entries it started with. An empty list
/// is null ("none"), as with delegates: use <c>list += entry</c> and <c>list -= entry</c>.
/// </summary>
public abstract class CallbackList<TSelf> where TSelf : CallbackList<TSelf>, ICallbackListFactory<TSelf>
{
    private readonly Action[] _entries;

    protected CallbackList(Action[] entries) => _entries = entries;

    public int Count => _entries.Length;

    public ReadOnlySpan<Action> Entries => _entries;

    /// <summary>Appends one entry at the end; the same pair may be present more than once.</summary>
    public static TSelf? operator +(CallbackList<TSelf>? list, Action? entry)
    {
        if (entry is null) return (TSelf?)list;
        var old = list?._entries ?? [];
        var next = new Action[old.Length + 1];
        old.CopyTo(next, 0);
        next[^1] = entry;
        return TSelf.Make(next);
    }

    /// <summary>Takes out the last entry equal to <paramref name="entry"/> (same target, same operation); absent: unchanged.</summary>
    public static TSelf? operator -(CallbackList<TSelf>? list, Action? entry)
    {
        if (list is null || entry is null) return (TSelf?)list;
        var old = list._entries;
        int at = -1;
        for (int i = old.Length - 1; i >= 0; i--)
            if (old[i].Equals(entry)) { at = i; break; }
        if (at < 0) return (TSelf)list;
        if (old.Length == 1) return null;
        var next = new Action[old.Length - 1];
        Array.Copy(old, 0, next, 0, at);
        Array.Copy(old, at + 1, next, at, old.Length - at - 1);
        return TSelf.Make(next);
    }

    /// <summary>Calls every entry in list order. An entry that throws ends the dispatch; the exception goes to the caller.</summary>
    public void Invoke()
    {
        var entries = _entries;
        for (int i = 0; i < entries.Length; i++) entries[i]();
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
