using Tillwick.Engine.Navigation;

namespace Tillwick.Engine.Tests.Navigation;

/// <summary>
/// The search's open list must give its entries back in exactly the order of a plain binary heap with a sift-down
/// that stops at the first child not below the moved entry: equal keys are common on a grid, and the order they come
/// in decides which of several equally good ways a path takes.
/// </summary>
public class SearchHeapTests
{
    /// <summary>The plain binary heap the order is defined by.</summary>
    private sealed class PlainHeap
    {
        private readonly List<(float Key, int Item)> _items = new();
        public int Count => _items.Count;

        public void Push(int item, float key)
        {
            _items.Add(default);
            int i = _items.Count - 1;
            while (i > 0)
            {
                int p = (i - 1) / 2;
                if (_items[p].Key <= key) break;
                _items[i] = _items[p];
                i = p;
            }
            _items[i] = (key, item);
        }

        public int Pop()
        {
            int top = _items[0].Item;
            var moved = _items[^1];
            _items.RemoveAt(_items.Count - 1);
            int last = _items.Count;
            if (last == 0) return top;
            int i = 0;
            while (true)
            {
                int l = 2 * i + 1;
                if (l >= last) break;
                int c = l + 1 < last && _items[l + 1].Key < _items[l].Key ? l + 1 : l;
                if (_items[c].Key >= moved.Key) break;
                _items[i] = _items[c];
                i = c;
            }
            _items[i] = moved;
            return top;
        }
    }

    [Theory]
    [InlineData(1, 3)]     // few distinct keys: ties everywhere
    [InlineData(2, 40)]
    [InlineData(3, 100000)] // nearly all keys different
    public void Entries_come_out_in_the_plain_heaps_order_ties_included(int seed, int distinctKeys)
    {
        var random = new Random(seed);
        var heap = new NavigationGrid.MinHeap(4); // grows on the way
        var plain = new PlainHeap();
        int next = 0;
        for (int round = 0; round < 20000; round++)
        {
            // Mostly pushes at first, then mostly pops, as a search's open list goes.
            bool push = plain.Count == 0 || random.Next(100) < (round < 10000 ? 70 : 40);
            if (push)
            {
                float key = random.Next(distinctKeys) * 0.25f;
                heap.Push(next, key);
                plain.Push(next, key);
                next++;
            }
            else Assert.Equal(plain.Pop(), heap.Pop());
            Assert.Equal(plain.Count, heap.Count);
        }
        while (plain.Count > 0) Assert.Equal(plain.Pop(), heap.Pop());
    }
}
