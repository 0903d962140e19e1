// An ordered list of behaviours that get one kind of per-frame call; removal leaves a hole filled after the pass.
namespace Tillwick.Engine;

internal sealed class HookList(int slot)
{
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private bool _holes;
    private int _dispatching;

    public int Count => _count;

    public void Add(Behaviour b)
    {
        if (b.Slots[slot] >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        b.Slots[slot] = _count;
        _items[_count++] = b;
    }

    public void Remove(Behaviour b)
    {
        int i = b.Slots[slot];
        if (i < 0) return;
        _items[i] = null;
        b.Slots[slot] = -1;
        _holes = true;
        if (_dispatching == 0) Compact();
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++) if (_items[i] is { } b) b.Slots[slot] = -1;
        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = false;
    }

    /// <summary>Calls <paramref name="call"/> for each behaviour present when the pass began and still present when its turn comes.</summary>
    public void Dispatch(Action<Behaviour> call, string hookName)
    {
        int n = _count;
        _dispatching++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var b = _items[i];
                if (b is null) continue;
                try { call(b); }
                catch (Exception e) { Runtime.ReportException(e, b, hookName); }
            }
        }
        finally { _dispatching--; }
        if (_holes && _dispatching == 0) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var b = _items[i];
            if (b is null) continue;
            b.Slots[slot] = w;
            _items[w++] = b;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = false;
    }
}
