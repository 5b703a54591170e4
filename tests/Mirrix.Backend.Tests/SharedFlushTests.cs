/*
 * Tests how SharedFlush groups its callers, using flush delegates the tests control. The first
 * test holds each flush open with a gate in a shared, locked list and releases the gates one by
 * one; the second makes the first flush fail and expects the next call to run the delegate again.
 */
using Mirrix.Backend.Storage;

namespace Mirrix.Backend.Tests;

public sealed class SharedFlushTests
{
    [Fact]
    public async Task A_caller_arriving_during_a_flush_waits_for_the_next_one_which_all_such_callers_share()
    {
        var flushes = new List<TaskCompletionSource>();
        var flush = new SharedFlush(() =>
        {
            // Continuations run asynchronously so that SetResult, called under the lock, does not
            // run waiting code while the lock is held.
            var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (flushes)
            {
                flushes.Add(gate);
            }

            return gate.Task;
        });

        var first = flush.FlushAsync();
        // The first flush must have begun before the five calls below, or they could join it.
        await WaitForAsync(() => Count(flushes) == 1);
        var during = Enumerable.Range(0, 5).Select(_ => flush.FlushAsync()).ToList();
        Flush(flushes, 0);
        await first.WaitAsync(TimeSpan.FromSeconds(10));

        // The running flush may have missed what they wrote: they wait for one that began after they called.
        await WaitForAsync(() => Count(flushes) == 2);
        // The second flush has begun but its gate is still closed, so no caller may have finished.
        Assert.All(during, waiting => Assert.False(waiting.IsCompleted));
        Flush(flushes, 1);
        await Task.WhenAll(during).WaitAsync(TimeSpan.FromSeconds(10));
        // Six calls cost two flushes: one for the first caller, one shared by the other five.
        Assert.Equal(2, Count(flushes));
    }

    [Fact]
    public async Task A_failed_flush_fails_its_callers_and_the_next_caller_flushes_again()
    {
        var calls = 0;
        var flush = new SharedFlush(() => Interlocked.Increment(ref calls) == 1 ? Task.FromException(new IOException("disk")) : Task.CompletedTask);

        // The time limit turns a hang into a TimeoutException, which fails this assertion.
        await Assert.ThrowsAsync<IOException>(() => flush.FlushAsync().WaitAsync(TimeSpan.FromSeconds(10)));
        await flush.FlushAsync().WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(2, calls);
    }

    private static int Count(List<TaskCompletionSource> flushes)
    {
        lock (flushes)
        {
            return flushes.Count;
        }
    }

    private static void Flush(List<TaskCompletionSource> flushes, int index)
    {
        lock (flushes)
        {
            flushes[index].SetResult();
        }
    }

    private static async Task WaitForAsync(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            await Task.Delay(5);
        }
    }
}
