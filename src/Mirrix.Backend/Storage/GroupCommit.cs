using System.Collections.Concurrent;

namespace Mirrix.Backend.Storage;

/// <summary>
/// Group commit: callers queue their items, and one writer at a time hands everything waiting at that moment
/// (up to one batch) to the write function, so concurrent callers share one transaction and one flush to disk
/// instead of queueing for the write lock one by one. A caller that finds nobody writing writes itself, so a
/// lone caller pays no hand-over; what queues up meanwhile is written next, at once, on the thread pool.
/// Answering the items is the write function's work; if it throws, every item of that batch is failed with
/// the exception, so no caller is ever left waiting.
/// </summary>
internal sealed class GroupCommit<T>(Func<List<T>, Task> writeBatch, Action<T, Exception> fail, int maxBatch) : IAsyncDisposable
{
    private readonly ConcurrentQueue<T> pending = new();

    /// <summary>1 while a batch is being written, by a caller or by a hand-over task.</summary>
    private int writing;
    private volatile bool disposed;

    /// <summary>Queues the item; completes once this caller's own writing, if it had to write, is done.</summary>
    public async Task EnqueueAsync(T item)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        pending.Enqueue(item);
        if (Interlocked.CompareExchange(ref writing, 1, 0) == 0)
        {
            try
            {
                await WriteBatchAsync().ConfigureAwait(false);
            }
            finally
            {
                ReleaseWriter();
            }
        }
    }

    /// <summary>Waits until what is already queued is written; later items are refused.</summary>
    public async ValueTask DisposeAsync()
    {
        disposed = true;
        while (Volatile.Read(ref writing) != 0 || !pending.IsEmpty)
        {
            await Task.Delay(5).ConfigureAwait(false);
        }
    }

    private void ReleaseWriter()
    {
        // A full fence, so an item queued by a caller that saw the writer busy is seen here.
        Interlocked.Exchange(ref writing, 0);
        if (!pending.IsEmpty && Interlocked.CompareExchange(ref writing, 1, 0) == 0)
        {
            _ = Task.Run(async () =>
            {
                try
                {
                    await WriteBatchAsync().ConfigureAwait(false);
                }
                finally
                {
                    ReleaseWriter();
                }
            });
        }
    }

    private async Task WriteBatchAsync()
    {
        var batch = new List<T>();
        while (batch.Count < maxBatch && pending.TryDequeue(out var item))
        {
            batch.Add(item);
        }

        if (batch.Count == 0)
        {
            return;
        }

        try
        {
            await writeBatch(batch).ConfigureAwait(false);
        }
        catch (Exception failure)
        {
            foreach (var item in batch)
            {
                fail(item, failure);
            }
        }
    }
}
