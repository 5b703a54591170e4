namespace Mirrix.Backend.Storage;

/// <summary>
/// Runs one flush at a time on the thread pool; a caller that arrives while one is running shares the next one,
/// which starts after it arrived, so whatever it wrote before calling is covered. Many commits thus share one
/// flush to disk, and the writer that made them never waits for it.
/// </summary>
internal sealed class SharedFlush(Func<Task> flush)
{
    private readonly Lock gate = new();
    private bool running;
    private TaskCompletionSource? next;

    /// <summary>Completes once a flush that started after this call has finished; fails with that flush.</summary>
    public Task FlushAsync()
    {
        TaskCompletionSource mine;
        lock (gate)
        {
            if (running)
            {
                return (next ??= NewWaiter()).Task;
            }

            running = true;
            mine = NewWaiter();
        }

        _ = Task.Run(() => RunAsync(mine));
        return mine.Task;
    }

    // Waiters continue on the thread pool, never on the flushing loop.
    private static TaskCompletionSource NewWaiter() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private async Task RunAsync(TaskCompletionSource first)
    {
        var waiters = first;
        while (true)
        {
            try
            {
                await flush().ConfigureAwait(false);
                waiters.TrySetResult();
            }
            catch (Exception failure)
            {
                waiters.TrySetException(failure);
            }

            lock (gate)
            {
                if (next is null)
                {
                    running = false;
                    return;
                }

                waiters = next;
                next = null;
            }
        }
    }
}
