// Grows the runtime's cache of type-check outcomes to its largest size during the first load.
namespace Tillwick.Engine.Content;

/// <summary>
/// The runtime keeps the outcomes of the type checks it cannot answer from the types alone (an array against a generic
/// interface, a check in generic code shared by reference types) in one table for the whole process. The table starts
/// small and doubles whenever a new outcome finds no free slot, up to 4,096 entries (98 KB); each doubling allocates
/// the new table on the thread that made the check. Which check finds its slots full depends on where the types lie
/// in memory, so now and then a check in play made the last doubling there. Checking some thousands of distinct pairs
/// of types once, while the first scene loads, has the table reach its largest size then: from there a new outcome
/// takes the place of an old one and nothing is allocated.
/// </summary>
internal static class CastCacheWarmup
{
    // The largest table is 4,097 entries of 24 bytes: a growth that allocates more than this was the last one.
    private const long LargestTableBytes = 64 * 1024;

    private static readonly object _gate = new();
    private static PoolWork<bool>? _work;
    private static bool _done;

    /// <summary>Hands the warm-up to the thread pool once per process (nothing when handed over or done already).</summary>
    public static void Start()
    {
        lock (_gate) if (!_done) _work ??= new PoolWork<bool>(Run);
    }

    /// <summary>
    /// Ends the warm-up before play: waits for the worker that began it, or runs it here when none has. A load that
    /// handed it to no worker (a scene naming no files, which loads few types) leaves it to the next load that does:
    /// running it here would load a few hundred content types on the main thread for it.
    /// </summary>
    public static void Finish()
    {
        PoolWork<bool>? work;
        lock (_gate)
        {
            if (_done || _work is null) return;
            _done = true;
            work = _work;
            _work = null;
        }
        _ = work.Result;
    }

    /// <summary>True when the table was seen reaching its largest size.</summary>
    internal static bool Run()
    {
        var probe = new object?[1];
        bool largest = false;
        // Types are looked at one by one until the table is at its largest: it needs a few hundred of them, and a load
        // without workers (a scene naming no files) then loads no more of the listed types than that here.
        TypeRegistry.Visit(t =>
        {
            if (t.IsValueType || t.IsByRefLike || t.ContainsGenericParameters) return true;
            object array;
            try { array = Array.CreateInstance(t, 0); }
            catch (Exception e) when (e is NotSupportedException or ArgumentException or TypeLoadException) { return true; }
            long before = GC.GetAllocatedBytesForCurrentThread();
            probe[0] = array;
            Check(probe);
            largest = GC.GetAllocatedBytesForCurrentThread() - before > LargestTableBytes;
            return !largest;
        });
        return largest;
    }

    // Each check is a distinct pair of types the runtime has to look up and remember. Kept out of line so that the
    // checks are made as written, on an object whose type is known only here.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int Check(object?[] probe)
    {
        object? o = probe[0];
        int n = 0;
        if (o is object[]) n++;
        if (o is IEnumerable<object>) n++;
        if (o is IReadOnlyList<object>) n++;
        if (o is IReadOnlyCollection<object>) n++;
        if (o is IList<object>) n++;
        if (o is ICollection<object>) n++;
        if (o is string[]) n++;
        if (o is IEnumerable<string>) n++;
        if (o is IReadOnlyList<string>) n++;
        if (o is IList<string>) n++;
        if (o is IEnumerable<Type>) n++;
        if (o is IList<Type>) n++;
        return n;
    }
}
