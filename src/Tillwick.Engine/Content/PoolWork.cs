// Work computed on the thread pool from a copy of what it reads, taken by the main thread later.
namespace Tillwick.Engine.Content;

/// <summary>
/// A computation handed to the thread pool whose result the main thread takes later. When the main thread asks for it
/// before any worker has begun (a busy machine), the main thread runs it itself instead of waiting for one to be free.
/// The work must only read what it was given (copies made on the main thread), so where it runs changes nothing.
/// </summary>
internal static class PoolWork
{
    /// <summary>True once content work was handed to the thread pool (this way, or files parsed ahead): its threads are then running.</summary>
    public static volatile bool AnyQueued;
}

/// <inheritdoc cref="PoolWork"/>
internal sealed class PoolWork<T>
{
    private readonly Func<T> _work;
    private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _claimed;

    public PoolWork(Func<T> work)
    {
        _work = work;
        PoolWork.AnyQueued = true;
        ThreadPool.UnsafeQueueUserWorkItem(static s => ((PoolWork<T>)s!).Run(), this);
    }

    /// <summary>True once the result (or the failure) is there.</summary>
    public bool IsCompleted => _done.Task.IsCompleted;

    /// <summary>True when the thread that asked for the result ran the work itself.</summary>
    public bool RanByTaker { get; private set; }

    /// <summary>The result: the work's, run here when no worker has begun it, else waited for. Throws <see cref="AggregateException"/> when the work threw.</summary>
    public T Result
    {
        get
        {
            if (Run()) RanByTaker = true;
            return _done.Task.Result;
        }
    }

    private bool Run()
    {
        if (Interlocked.Exchange(ref _claimed, 1) != 0) return false;
        try { _done.SetResult(_work()); }
        catch (Exception e) { _done.SetException(e); }
        return true;
    }
}
