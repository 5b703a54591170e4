/*
 * Drives GroupCommit with writers the tests control through completion sources, without a
 * database. Each Item carries its own completion, which the writer sets on success and the failure
 * callback faults when the writer throws. The tests cover how waiting items are batched, how a
 * failed batch is kept apart from the next, and what disposal waits for and then refuses.
 */
using Mirrix.Backend.Storage;

namespace Mirrix.Backend.Tests;

public sealed class GroupCommitTests
{
    [Fact]
    public async Task What_queues_while_a_batch_is_written_goes_together_in_the_next()
    {
        var firstStarted = new TaskCompletionSource();
        var releaseFirst = new TaskCompletionSource();
        var batches = new List<int[]>();
        var commits = new GroupCommit<Item>(
            async batch =>
            {
                lock (batches)
                {
                    batches.Add([.. batch.Select(i => i.Id)]);
                }

                // Just the first batch is held back; the count is 2 by the time the next one
                // arrives, so that one finishes at once.
                if (batches.Count == 1)
                {
                    firstStarted.SetResult();
                    await releaseFirst.Task;
                }

                batch.ForEach(i => i.Done.TrySetResult());
            },
            static (item, failure) => item.Done.TrySetException(failure),
            maxBatch: 100);

        var first = new Item(0);
        var writing = commits.EnqueueAsync(first);
        // Without this wait the later items could be queued before the first batch is taken and
        // join it.
        await firstStarted.Task;
        var later = Enumerable.Range(1, 10).Select(id => new Item(id)).ToList();
        // These calls must finish while the first batch is still held, since it is released just
        // afterwards; an enqueue that waited for its own write would hang here.
        await Task.WhenAll(later.Select(commits.EnqueueAsync));
        releaseFirst.SetResult();
        await writing;
        await Task.WhenAll(later.Select(i => i.Done.Task)).WaitAsync(TimeSpan.FromSeconds(10));

        // Ten items are below maxBatch of 100, so they fit in one batch, in the order they were
        // queued.
        Assert.Equal([[0], [1, 2, 3, 4, 5, 6, 7, 8, 9, 10]], batches);
    }

    [Fact]
    public async Task A_writer_that_throws_fails_its_batch_and_the_next_batch_is_still_written()
    {
        var calls = 0;
        var commits = new GroupCommit<Item>(
            batch =>
            {
                if (Interlocked.Increment(ref calls) == 1)
                {
                    throw new InvalidOperationException("disk full");
                }

                batch.ForEach(i => i.Done.TrySetResult());
                return Task.CompletedTask;
            },
            static (item, failure) => item.Done.TrySetException(failure),
            maxBatch: 100);

        var failed = new Item(1);
        // The writer's exception must not surface from this await; it reaches the item through the
        // failure callback and is asserted on Done below.
        await commits.EnqueueAsync(failed);
        var written = new Item(2);
        await commits.EnqueueAsync(written);

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => failed.Done.Task);
        Assert.Equal("disk full", error.Message);
        await written.Done.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task Disposing_waits_for_what_is_queued_and_refuses_more()
    {
        var release = new TaskCompletionSource();
        var commits = new GroupCommit<Item>(
            async batch =>
            {
                await release.Task;
                batch.ForEach(i => i.Done.TrySetResult());
            },
            static (item, failure) => item.Done.TrySetException(failure),
            maxBatch: 100);
        var queued = new Item(1);
        var writing = commits.EnqueueAsync(queued);

        var disposing = commits.DisposeAsync().AsTask();
        // Gives a disposal that does not wait the time to finish, so that the next assertion would
        // catch it.
        await Task.Delay(50);
        Assert.False(disposing.IsCompleted);
        release.SetResult();
        await disposing.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.True(queued.Done.Task.IsCompletedSuccessfully);
        await writing;
        await Assert.ThrowsAsync<ObjectDisposedException>(() => commits.EnqueueAsync(new Item(2)));
    }

    private sealed class Item(int id)
    {
        public int Id { get; } = id;

        /// <summary>
        /// Continuations run asynchronously, so code awaiting Done does not run inside the writer's
        /// call to TrySetResult.
        /// </summary>
        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
