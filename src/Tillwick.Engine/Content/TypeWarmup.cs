// Looks up on worker threads, while the first scene loads, what building it asks of each content type by reflection.
namespace Tillwick.Engine.Content;

/// <summary>
/// Building a scene asks of each component type which hooks it has and where its fields are; the first question
/// about a type has the runtime read the type's members, which was a good part of the first load. When the load
/// hands work to the thread pool anyway, two workers ask these questions about every known type (in no particular
/// order) while the main thread builds; the main thread finds the answers kept, or asks itself where a worker has not
/// come yet. The answers are the same whoever asks first.
/// </summary>
internal static class TypeWarmup
{
    private const int Workers = 2;
    private static int _started;

    /// <summary>Starts the lookups once per process; returns at once.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        PoolWork.AnyQueued = true;
        for (int w = 0; w < Workers; w++)
        {
            int first = w;
            ThreadPool.UnsafeQueueUserWorkItem(_ => Warm(first), null);
        }
    }

    private static void Warm(int first)
    {
        // The types are looked at here, each worker its share: looking at one loads it.
        foreach (var t in TypeRegistry.Known(first, Workers))
        {
            try
            {
                if (typeof(Behaviour).IsAssignableFrom(t)) HookTable.For(t);
                ValueReader.WarmFields(t);
            }
            catch (Exception e) when (e is TypeLoadException or System.Reflection.AmbiguousMatchException or NotSupportedException) { }
        }
    }
}
