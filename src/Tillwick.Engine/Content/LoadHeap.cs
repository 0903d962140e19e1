// The process's first scene load is made without a garbage collection in the middle of it.
using System.Runtime;

namespace Tillwick.Engine.Content;

/// <summary>
/// Nearly everything a scene's load allocates stays alive: a collection in the middle of the first load finds the
/// scene being built young and copies all of it (some 15 MB by then, 17-25 ms of the gameplay scene's first load).
/// When no collection has happened yet in the process, the heap holds only what the start made, so the runtime can
/// be asked for room for the whole load at once for next to nothing (a collection of that small heap): the load then
/// runs without one, and the room it leaves is used by the frames that follow as usual. A load that needs more than
/// the room, a heap with a hard limit too small for it, or any later load goes on as before, collecting when needed.
/// </summary>
internal static class LoadHeap
{
    /// <summary>Room asked for: the gameplay scene with every level allocates about half of it.</summary>
    internal const long Room = 64L * 1024 * 1024;

    /// <summary>Starts a load without collections when none happened yet in the process; true when it did.</summary>
    public static bool Begin()
    {
        if (GC.CollectionCount(0) != 0 || GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) return false;
        try { return GC.TryStartNoGCRegion(Room); }
        catch (ArgumentOutOfRangeException) { return false; } // more than this heap may ever hold at once
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>Ends what <see cref="Begin"/> started (nothing when it started nothing, or a collection ended it already).</summary>
    public static void End(bool begun)
    {
        if (!begun || GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
        try { GC.EndNoGCRegion(); }
        catch (InvalidOperationException) { } // the load needed more than the room: a collection ended it
    }
}
