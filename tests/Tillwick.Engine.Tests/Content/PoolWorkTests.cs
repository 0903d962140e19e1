/*
 * Checks that PoolWork runs its delegate once, gives the same result to repeated reads and hands a
 * failure to the reader inside an AggregateException. The 200 rounds give different thread timings
 * a chance to occur.
 */
using Tillwick.Engine.Content;

namespace Tillwick.Engine.Tests;

public class PoolWorkTests
{
    [Fact]
    public void Work_runs_once_wherever_it_runs_and_its_failure_reaches_the_taker()
    {
        for (int i = 0; i < 200; i++)
        {
            int runs = 0;
            // The delegate captures the loop's one shared i, so it has to finish before i moves
            // on; reading Result in the same round sees to that.
            var work = new PoolWork<int>(() => { Interlocked.Increment(ref runs); return i * 3; });
            Assert.Equal(i * 3, work.Result);
            Assert.Equal(i * 3, work.Result);
            Assert.True(work.IsCompleted);
            // Yields the thread, so that a second run still waiting on the pool has a chance to
            // show up in the count.
            Thread.Sleep(0);
            Assert.Equal(1, Volatile.Read(ref runs));
        }
        var failing = new PoolWork<int>(() => throw new InvalidOperationException("no heights"));
        var e = Assert.Throws<AggregateException>(() => failing.Result);
        Assert.IsType<InvalidOperationException>(e.InnerException);
    }
}
