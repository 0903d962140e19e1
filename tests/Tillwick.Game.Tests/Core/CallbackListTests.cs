/*
 * Checks the callback lists TickUpdate, FixedTickUpdate and m_InitAll, which are used like
 * delegates with += and -= and are null when empty. Tests fill a list with methods that write to a
 * log or raise a counter, invoke it, and compare the order or number of calls. They pin down which
 * entry a removal takes, what a change during a dispatch does, and that neither dispatching nor
 * changing a grown list allocates memory.
 */
using Tillwick.Game;

namespace Tillwick.Game.Tests.Core;

public class CallbackListTests
{
    /// <summary>
    /// Two instances can share a name and so log the same text, yet their Tick methods are
    /// different entries, since an entry is compared by target as well as method.
    /// </summary>
    private sealed class Target(List<string> log, string name)
    {
        public void Tick() => log.Add(name);
    }

    [Fact]
    public void The_same_pair_added_twice_runs_twice_and_one_removal_takes_out_only_the_last()
    {
        var log = new List<string>();
        var a = new Target(log, "a");
        var b = new Target(log, "b");
        TickUpdate? list = null;
        list += a.Tick;
        list += b.Tick;
        list += a.Tick;
        list!.Invoke();
        Assert.Equal(["a", "b", "a"], log);

        log.Clear();
        list -= a.Tick;
        list!.Invoke();
        Assert.Equal(["a", "b"], log); // the last equal entry went, the first stayed in place
    }

    [Fact]
    public void Removing_an_absent_pair_changes_nothing_and_an_emptied_list_is_none()
    {
        var log = new List<string>();
        var a = new Target(log, "a");
        var other = new Target(log, "a");
        FixedTickUpdate? list = null;
        list += a.Tick;
        var before = list;
        list -= other.Tick; // same method, another target: not equal
        // An unsuccessful removal returns the same list object, not an equal copy.
        Assert.Same(before, list);
        list -= a.Tick;
        Assert.Null(list);
        // Removing from a list that is already null is allowed and leaves it null.
        list -= a.Tick;
        Assert.Null(list);
    }

    [Fact]
    public void A_dispatch_under_way_runs_over_the_list_as_it_was_when_it_began()
    {
        var log = new List<string>();
        m_InitAll? list = null;
        var late = new Target(log, "late");
        var second = new Target(log, "second");
        void First()
        {
            log.Add("first");
            list += late.Tick;   // added during the dispatch: not called by it
            list -= second.Tick; // removed during the dispatch: still called by it
        }
        list += First;
        list += second.Tick;
        list!.Invoke();
        Assert.Equal(["first", "second"], log);

        log.Clear();
        list!.Invoke();
        // The first dispatch left First and one "late". During this one First appends another
        // "late", which is not called yet, and its removal of the absent second entry does
        // nothing.
        Assert.Equal(["first", "late"], log); // the "late" that First adds now waits for the next dispatch
    }

    [Fact]
    public void Dispatching_allocates_nothing()
    {
        var log = new List<string>(64);
        TickUpdate? list = null;
        int count = 0;
        // The delegate is created once, outside the measured part, so that no allocation of its
        // own is counted against the dispatch.
        Action tick = () => count++;
        for (int i = 0; i < 10; i++) list += tick;
        list!.Invoke(); // warm up
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) list.Invoke();
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        // Ten entries run once in the warm-up and a hundred times in the loop: 10 + 1000 = 1010
        // calls.
        Assert.Equal(1010, count);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(10_000)]
    public void Adding_and_removing_outside_a_dispatch_allocates_nothing_once_the_list_has_grown(int size)
    {
        int count = 0;
        TickUpdate? list = null;
        var ticks = new Action[size];
        for (int i = 0; i < size; i++) { ticks[i] = () => count++; list += ticks[i]; }
        // It adds 1000 where the other callbacks add 1, so an entry of this kind left behind would
        // show in the final count.
        Action extra = () => count += 1000;
        list += extra; list -= extra; // grows the storage once
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            list -= ticks[i];      // from the front: everything after it moves up
            list += ticks[i];      // back at the end
            list += extra;
            list -= extra;
        }
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        // Each round removes as many entries as it adds, so the size is unchanged, and the single
        // dispatch below then calls exactly that many.
        Assert.Equal(size, list!.Count);
        list.Invoke();
        Assert.Equal(size, count);
    }

    [Fact]
    public void Removing_the_only_entry_during_its_own_dispatch_leaves_the_dispatch_whole_and_the_list_none()
    {
        var log = new List<string>();
        TickUpdate? list = null;
        void Once() { log.Add("once"); list -= Once; }
        var after = new Target(log, "after");
        list += Once;
        // Adding and removing a second entry first means the list has held two, although Once is
        // the sole entry when the dispatch begins.
        list += after.Tick;
        list -= after.Tick;
        list!.Invoke();
        Assert.Equal(["once"], log);
        Assert.Null(list);
    }
}
